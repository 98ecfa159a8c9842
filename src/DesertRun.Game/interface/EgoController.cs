/*
 * Turns a random draw into a string-table key and lets LanguageController find the text.
 */
using System.Globalization;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>A random encouragement text from the string table.</summary>
public sealed class EgoController : Component
{
    [ThreadStatic]
    private static EgoController? instance;

    public static EgoController Instance => instance!;

    public override void Awake() => instance = this;

    /// <summary>
    /// A draw of 4 asks for ego_text_4; if the table lacks it, the key itself is returned.
    /// </summary>
    public string GetEgoText() =>
        LanguageController.Instance.GetLanguageString("ego_text_" + Random.Range(0, 9).ToString(CultureInfo.InvariantCulture));
}
