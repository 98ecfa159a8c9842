/*
 * Steers the game by looking at the nearest obstacle's trigger box each frame and timing a swipe
 * from its distance and the game speed. The session calls Think before the driver applies that
 * frame's input, so a swipe is queued on the driver rather than acting on the trex directly.
 * Obstacles approach from negative X towards positive X. The field clearing carries the jumped
 * obstacle from take-off into later frames, where it decides whether a quick fall may be
 * considered.
 */
using System.Numerics;
using DesertRun.Content;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Session;

/// <summary>
/// A bot that plays through swipes only, reading the course as a player sees it: it starts the run,
/// jumps cacti and low pterodactyls, ducks the middle one and runs under the high one.
/// </summary>
public sealed class AutoPlayer(GameWorld world, ScriptDriver driver)
{
    private GameObject? clearing;

    private const float Gravityless = 7f;
    private const float TrexBackX = 0.45f, TrexFrontX = -0.65f, DuckFrontX = -1.05f;
    private const float StandTop = 2.45f, DuckTop = 1.45f, Feet = 0.15f;
    private const float JumpSeconds = 2f * 3.8f / Gravityless;

    public void Think(int frame)
    {
        var game = world.Game;
        if (game.GameStatus != GameController.Game || game.GameOver || driver.GestureInProgress || world.UI.IsTutorialActive)
        {
            return;
        }

        var trex = world.Trex;
        if (!game.IsFirstJump)
        {
            driver.Swipe("up", frame);
            return;
        }

        // The floor of 1 keeps the divisions by v finite when the game speed is zero.
        float v = MathF.Max(1f, game.GameSpeed);
        float latency = 2.5f / (float)driver.Fps;
        if (!Nearest(out var box))
        {
            return;
        }

        if (trex.IsJump)
        {
            // The jumped obstacle stays nearest until its tail passes TrexBackX, so falling early
            // onto it is ruled out.
            if (clearing != box.Owner)
            {
                QuickFallIfNeeded(frame, box, v);
            }

            return;
        }

        float gap = TrexFrontX - box.Max.X;
        if (box.Min.Y >= StandTop)
        {
            return;
        }

        // High boxes have already returned, so this band is ducked and anything lower is jumped.
        if (box.Min.Y >= DuckTop)
        {
            float duckGap = DuckFrontX - box.Max.X;
            if (duckGap <= v * (0.12f + latency))
            {
                // Stay down until the flyer's tail is past the standing body, with a little room.
                float seconds = (TrexBackX + 0.3f - box.Min.X) / v;
                driver.Swipe("down", frame, hold: (int)MathF.Ceiling(seconds * (float)driver.Fps) + 2);
            }

            return;
        }

        float rise = MathF.Max(0f, box.Max.Y - Feet) / Gravityless;
        float overlap = (box.Max.X - box.Min.X + TrexBackX - TrexFrontX) / v;
        // Spare air time is split evenly before and after the obstacle. At v 10, a box 1 wide with
        // its top at 1.55 gives rise 0.2, overlap 0.21 and margin about 0.24; at 60 fps the jump
        // starts at a gap of about 4.8.
        float margin = MathF.Max(0f, (JumpSeconds - 2f * rise - overlap) / 2f);
        if (gap <= v * (rise + margin + latency))
        {
            clearing = box.Owner;
            driver.Swipe("up", frame);
        }
    }

    /// <summary>Once the obstacle below is behind, come down quickly if the next one is near.</summary>
    private void QuickFallIfNeeded(int frame, in Box next, float v)
    {
        var trex = world.Trex;
        float y = trex.Transform.Position.Y;
        float gap = TrexFrontX - next.Max.X;
        float landNormal = y / Gravityless;
        if (next.Min.Y < StandTop && gap / v < landNormal + 0.35f && y > 0.3f)
        {
            // Holds for the frames y takes at 14 units a second: from y 2 at 60 fps, 9 frames.
            int hold = (int)MathF.Ceiling(y / 14f * (float)driver.Fps);
            driver.Swipe("down", frame, hold: hold);
        }
    }

    private bool Nearest(out Box nearest)
    {
        nearest = default;
        bool found = false;
        var o = world.Obstacles;
        found |= Consider(o.cactusesOne, ref nearest);
        // The non-short-circuit | makes every group run, since each call may replace nearest.
        found = Consider(o.cactusesTwo, ref nearest) | found;
        found = Consider(o.cactusesThree, ref nearest) | found;
        found = Consider(o.pterodactyl.GameObject, ref nearest) | found;
        return found;
    }

    private static bool Consider(CactusesController group, ref Box nearest)
    {
        if (!group.GameObject.ActiveInHierarchy || group.IndexOfVariant >= group.variants.Length)
        {
            return false;
        }

        return Consider(group.variants[group.IndexOfVariant], ref nearest);
    }

    private static bool Consider(GameObject o, ref Box nearest)
    {
        if (!o.ActiveInHierarchy || o.GetComponent<BoxTrigger>() is not { } trigger)
        {
            return false;
        }

        var (c, e) = trigger.WorldBox();
        var box = new Box(c - e, c + e, o);
        if (box.Min.X > TrexBackX)
        {
            return false;
        }

        // A default box means none was chosen yet; without this test, obstacles still at negative
        // X would lose to its zero.
        if (nearest.Max == default && nearest.Min == default || box.Max.X > nearest.Max.X)
        {
            nearest = box;
        }

        return true;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max, GameObject? Owner);
}
