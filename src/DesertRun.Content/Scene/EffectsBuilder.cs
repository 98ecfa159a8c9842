/*
 * Builds the particle emitters around the character and stores the five main ones in the fields of
 * the TrexController it is given. Build hands over to BuildAll, which makes each emitter through
 * the Emitter helper and passes the values that differ as a callback. Three of the main emitters
 * get a child emitter, created straight afterwards because it hangs from the object just stored in
 * the trex field. Four main emitters sit under a shared "Effects" object, while the hit emitter
 * sits under the character itself.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Gameplay;

namespace DesertRun.Content;

/// <summary>The character's five emitters, with the child emitters that pause and stop with them.</summary>
internal static class EffectsBuilder
{
    /// <summary>
    /// The character must exist already: its fields are written here and its object becomes a
    /// parent. A second call would add a second set of emitters and leave the fields pointing at
    /// the new ones.
    /// </summary>
    public static void Build(Scene scene, TrexController trex)
    {
        BuildAll(scene, trex);
    }

    private static void BuildAll(Scene scene, TrexController trex)
    {
        var root = scene.CreateObject("Effects");

        // The capacity has to cover the rate times the lifetime: 30 a second for 1.1 s keeps about
        // 33 particles alive, well under 64. Raise it along with either value.
        trex.speedParticle = Emitter(scene, root, "speedParticle", 64, e =>
        {
            e.Transform.Position = new Vector3(-14f, 1.9f, 0f);
            e.ShapeExtents = new Vector3(12f, 1.7f, 2.6f);
            e.Direction = Vector3.UnitX;
            e.StartSpeedMin = 4f;
            e.StartSpeedMax = 6f;
            e.StartLifetime = 1.1f;
            e.RateOverTime = 30f;
            e.StartSizeMin = 0.035f;
            e.StartSizeMax = 0.06f;
            e.Stretch = 0.35f;
            e.FadeOut = 0.4f;
            e.SetStartColor(new Color(0.45f, 0.45f, 0.5f, 0.55f));
        });
        // Parented to the near streaks, so it needs that field filled first. Its position is set
        // after the parent's, so moving the parent's set-up below this would carry this emitter
        // along.
        Emitter(scene, trex.speedParticle.GameObject, "speedParticleFar", 48, e =>
        {
            e.Transform.Position = new Vector3(-18f, 4.5f, -6f);
            e.ShapeExtents = new Vector3(16f, 2.5f, 3f);
            e.Direction = Vector3.UnitX;
            e.StartSpeedMin = 3f;
            e.StartSpeedMax = 5f;
            e.StartLifetime = 1.4f;
            e.RateOverTime = 18f;
            e.StartSizeMin = 0.03f;
            e.StartSizeMax = 0.05f;
            e.Stretch = 0.3f;
            e.SetStartColor(new Color(0.55f, 0.55f, 0.6f, 0.4f));
        });

        trex.dustParticle = Emitter(scene, root, "dustParticle", 64, e =>
        {
            // World space leaves each puff where it was born instead of dragging it along with the
            // emitter.
            e.Space = SimulationSpace.World;
            e.ShapeExtents = new Vector3(0.25f, 0.05f, 0.35f);
            e.Direction = new Vector3(1f, 0.35f, 0f);
            e.Spread = 0.35f;
            e.StartSpeedMin = 1.5f;
            e.StartSpeedMax = 3.2f;
            e.StartLifetime = 0.55f;
            e.RateOverTime = 32f;
            e.StartSizeMin = 0.1f;
            e.StartSizeMax = 0.2f;
            // Puffs swell as they age: sizes of 0.1 to 0.2 end at 0.24 to 0.48.
            e.EndSizeFactor = 2.4f;
            e.FadeOut = 0.8f;
        });
        Emitter(scene, trex.dustParticle.GameObject, "dustPebbles", 24, e =>
        {
            e.Space = SimulationSpace.World;
            e.ShapeExtents = new Vector3(0.2f, 0.02f, 0.3f);
            e.Direction = new Vector3(1f, 1.2f, 0f);
            e.Spread = 0.4f;
            e.StartSpeedMin = 2f;
            e.StartSpeedMax = 3.5f;
            e.Gravity = new Vector3(0f, -14f, 0f);
            e.StartLifetime = 0.4f;
            e.RateOverTime = 10f;
            e.StartSizeMin = 0.04f;
            e.StartSizeMax = 0.07f;
            e.FadeOut = 0.3f;
            e.SetStartColor(new Color(0.45f, 0.4f, 0.35f, 1f));
        });

        // A one-shot: with the rate at zero, all its particles come from the burst. The capacity
        // of 32 holds one burst of 18, but not two within the 0.7 s lifetime, which would need 36.
        trex.dustJumpParticle = Emitter(scene, root, "dustJumpParticle", 32, e =>
        {
            e.Space = SimulationSpace.World;
            e.Looping = false;
            e.Duration = 0.35f;
            e.Burst = 18;
            e.RateOverTime = 0f;
            e.ShapeExtents = new Vector3(0.35f, 0.05f, 0.4f);
            e.Direction = new Vector3(0.6f, 0.5f, 0f);
            e.Spread = 0.9f;
            e.StartSpeedMin = 1.2f;
            e.StartSpeedMax = 3f;
            e.StartLifetime = 0.7f;
            e.StartSizeMin = 0.14f;
            e.StartSizeMax = 0.28f;
            e.EndSizeFactor = 2.2f;
            e.FadeOut = 0.8f;
        });

        // Hangs from the character, so the local offset keeps the burst at its body wherever it
        // stands, while world space lets the pieces already thrown go their own way.
        trex.hitParticle = Emitter(scene, trex.GameObject, "hitParticle", 64, e =>
        {
            e.Transform.LocalPosition = new Vector3(-0.6f, 1.2f, 0f);
            e.Space = SimulationSpace.World;
            e.Looping = false;
            e.Duration = 0.2f;
            e.Burst = 44;
            e.RateOverTime = 0f;
            e.ShapeExtents = new Vector3(0.3f, 0.5f, 0.3f);
            e.Direction = new Vector3(-0.4f, 0.8f, 0f);
            e.Spread = 1.1f;
            e.StartSpeedMin = 3f;
            e.StartSpeedMax = 7.5f;
            // Over the 1 s lifetime this takes 12 off the upward speed, more than the top start
            // speed of 7.5, so the pieces arc over and come down.
            e.Gravity = new Vector3(0f, -12f, 0f);
            e.StartLifetime = 1.0f;
            e.StartSizeMin = 0.1f;
            e.StartSizeMax = 0.22f;
            e.FadeOut = 0.5f;
        });
        var debris = Emitter(scene, trex.hitParticle.GameObject, "hitDebris", 24, e =>
        {
            e.Space = SimulationSpace.World;
            e.Looping = false;
            e.Duration = 0.2f;
            e.Burst = 14;
            e.RateOverTime = 0f;
            e.ShapeExtents = new Vector3(0.25f, 0.3f, 0.25f);
            e.Direction = new Vector3(0f, 1f, 0f);
            e.Spread = 1f;
            e.StartSpeedMin = 2f;
            e.StartSpeedMax = 5f;
            e.Gravity = new Vector3(0f, -16f, 0f);
            e.StartLifetime = 1.2f;
            e.StartSizeMin = 0.2f;
            e.StartSizeMax = 0.34f;
            e.FadeOut = 0.3f;
            e.SetStartColor(new Color(1f, 1f, 1f, 0.9f));
        });
        // Zero puts the debris exactly at the hit emitter, so it bursts from the same point and
        // follows any change to that offset.
        debris.Transform.LocalPosition = Vector3.Zero;

        // The only emitter here set to play on awake. At 4 a second and 10 s of life it levels off
        // near 40 particles, and takes those 10 s to get there.
        trex.environmentParticle = Emitter(scene, root, "environmentParticle", 160, e =>
        {
            e.Transform.Position = new Vector3(-22f, 2.6f, -1f);
            e.PlayOnAwake = true;
            e.ShapeExtents = new Vector3(30f, 2.4f, 9f);
            e.Direction = Vector3.UnitX;
            e.Spread = 0.15f;
            e.StartSpeedMin = 0.8f;
            e.StartSpeedMax = 1.4f;
            e.StartLifetime = 10f;
            e.RateOverTime = 4f;
            e.StartSizeMin = 0.05f;
            e.StartSizeMax = 0.09f;
            e.FadeOut = 0.3f;
        });
    }

    /// <summary>
    /// The component is added before the callback runs, so the callback can reach the object's
    /// Transform through it. Capacity goes to the constructor and is not among the values the
    /// callback sets.
    /// </summary>
    private static ParticleEmitter Emitter(Scene scene, GameObject parent, string name, int capacity, Action<ParticleEmitter> setup)
    {
        var o = scene.CreateObject(name, parent);
        var e = o.AddComponent(new ParticleEmitter(capacity));
        setup(e);
        return e;
    }
}
