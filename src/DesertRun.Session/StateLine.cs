/*
 * Turns the game world after a frame into the fields of one JSON object, reading the world without
 * changing it. TraceRecorder.State opens the object, calls Write, then closes it and ends the
 * line. The helpers write into the same writer, so their start and end calls must balance across
 * methods; the recorder's writer validates this and throws on a mismatch.
 */
using System.Text.Json;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>The state line of the trace: what a frame left the game in.</summary>
internal static class StateLine
{
    /// <summary>
    /// Writes fields only: the caller must have opened the enclosing object and must close it
    /// afterwards.
    /// </summary>
    public static void Write(Utf8JsonWriter w, GameWorld world, int frame)
    {
        var game = world.Game;
        w.WriteNumber("frame", frame);
        w.WriteNumber("t", Round(world.Scene.Time.Elapsed));
        w.WriteNumber("status", game.GameStatus);
        w.WriteNumber("score", game.Score);
        w.WriteNumber("speed", Round(game.GameSpeed));
        w.WriteBoolean("gameOver", game.GameOver);
        w.WriteBoolean("firstJump", game.IsFirstJump);
        w.WriteBoolean("continued", game.IsContinue);

        var trex = world.Trex;
        var p = trex.Transform.Position;
        w.WriteStartObject("trex");
        w.WriteNumber("x", Round(p.X));
        w.WriteNumber("y", Round(p.Y));
        w.WriteBoolean("jump", trex.IsJump);
        w.WriteBoolean("duck", trex.IsDucking);
        w.WriteEndObject();

        var o = world.Obstacles;
        w.WriteStartArray("obstacles");
        Cactuses(w, "cactusesOne", o.cactusesOne);
        Cactuses(w, "cactusesTwo", o.cactusesTwo);
        Cactuses(w, "cactusesThree", o.cactusesThree);
        // Obstacle leaves its object open, and with no variant to add here the next call closes
        // it.
        Obstacle(w, "pterodactyl", o.pterodactyl.GameObject);
        w.WriteEndObject();
        w.WriteEndArray();

        w.WriteBoolean("night", world.Environment.IsNight);
        w.WriteStartObject("music");
        w.WriteNumber("index", world.Music.GetIndexMusicSource);
        w.WriteStartArray("volumes");
        // The volumes carry no names, so a reader can tell them apart only by their position in
        // musicSources.
        foreach (var source in world.Music.musicSources)
        {
            w.WriteNumberValue(Round(source.Volume));
        }

        w.WriteEndArray();
        w.WriteEndObject();

        w.WriteStartArray("panels");
        foreach (var (name, panel) in world.Panels)
        {
            // A panel that is active itself but sits under an inactive parent is left out.
            if (panel.ActiveInHierarchy)
            {
                w.WriteStringValue(name);
            }
        }

        w.WriteEndArray();
        Texts(w, world.UI);

        // Without a main camera the position falls back to 0, 0, 0, so the camera object is
        // present in each state line.
        var camera = world.Scene.MainCamera?.Transform.Position ?? default;
        w.WriteStartObject("camera");
        w.WriteNumber("x", Round(camera.X));
        w.WriteNumber("y", Round(camera.Y));
        w.WriteNumber("z", Round(camera.Z));
        w.WriteEndObject();
    }

    /// <summary>
    /// Four decimals drop the noise of widening a float: 0.1f becomes 0.1 rather than
    /// 0.10000000149. Exact ties go to the even digit, so 0.03125 gives 0.0312 and 0.09375 gives
    /// 0.0938. NaN and infinity pass through, and the JSON writer then throws on them.
    /// </summary>
    internal static double Round(double v) => Math.Round(v, 4, MidpointRounding.ToEven);

    private static void Cactuses(Utf8JsonWriter w, string name, CactusesController group)
    {
        // The variant has to be written between this call and WriteEndObject, while the object is
        // still open.
        Obstacle(w, name, group.GameObject);
        w.WriteNumber("variant", group.IndexOfVariant);
        w.WriteEndObject();
    }

    /// <summary>Leaves the object open so a caller can add fields.</summary>
    private static void Obstacle(Utf8JsonWriter w, string name, GameObject o)
    {
        var p = o.Transform.Position;
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        w.WriteNumber("x", Round(p.X));
        w.WriteNumber("y", Round(p.Y));
    }

    private static void Texts(Utf8JsonWriter w, UIController ui)
    {
        w.WriteStartObject("texts");
        Text(w, "scoreText", ui.scoreText);
        Text(w, "scoreLevelUpText", ui.scoreLevelUpText);
        Text(w, "menuScoreText", ui.menuScoreText);
        Text(w, "resultScoreText", ui.resultScoreText);
        w.WriteStartArray("bestScoreTexts");
        foreach (var t in ui.bestScoreTexts)
        {
            w.WriteStringValue(t.Chars);
        }

        w.WriteEndArray();
        Text(w, "newRecordText", ui.newRecordText);
        Text(w, "gameOverText", ui.gameOverText);
        Text(w, "jumpAndPlayText", ui.jumpAndPlayText);
        Text(w, "soundText", ui.soundText);
        Text(w, "musicText", ui.musicText);
        Text(w, "settingsCameraText", ui.settingsCameraText);
        Text(w, "settingsModeText", ui.settingsModeText);
        Text(w, "crossGameText", ui.crossGameText);
        w.WriteEndObject();
    }

    private static void Text(Utf8JsonWriter w, string name, Text text) => w.WriteString(name, text.Chars);
}
