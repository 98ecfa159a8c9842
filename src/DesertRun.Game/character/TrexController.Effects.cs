/*
 * Drives the character's emitters and the palette they share with the body materials. The jump and
 * crash code calls the small play and stop helpers here, while SpeedLevelUp raises the streaks,
 * the environment particles and the animator's level in steps. A crash stores the current effect
 * values in the save fields before calming them, and ContinueGame puts them back. InitColors has
 * to run before a colour is applied, which Awake takes care of.
 */
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>The character's particle effects, speed levels and the materials of the two looks.</summary>
public sealed partial class TrexController
{
    public ParticleEmitter speedParticle = null!;
    public ParticleEmitter dustParticle = null!;
    public ParticleEmitter dustJumpParticle = null!;
    public ParticleEmitter hitParticle = null!;
    public ParticleEmitter environmentParticle = null!;
    public MeshRenderer[] meshRenderer = [];
    public Material[] defaultMaterials = [];
    public Material[] colorMaterials = [];

    private float speedLevel;
    /// <summary>
    /// Upper limit for the streak particles; it reaches the emitter only through
    /// SpeedParticleMaxParticlesCount, so call that after each change.
    /// </summary>
    private int speedParticleCount;
    /// <summary>
    /// The save fields are written by OnTriggerEnter at the crash and read by ContinueGame; Init
    /// leaves them alone.
    /// </summary>
    private float saveEnvironmentParticleSpeed;
    private float saveEnvironmentParticleLifeTime;
    private float saveSpeedParticleSpeed;
    private int saveSpeedParticleCount;
    private Color colorStartGray;
    private Color colorEndGray;
    private Color colorEnvironmentGray;
    private Color colorDustStart;
    private Color colorDustEnd;
    private Color colorHitCactusStart;
    private Color colorHitPterodactylStart;
    private Color colorEnvironment;

    public float SpeedLevel => speedLevel;

    public int SpeedParticleCount => speedParticleCount;

    /// <summary>
    /// Five calls after Init reach both limits: the level goes from 0 to 1 in steps of 0.2 and the
    /// streak limit from 5 to 30 in steps of 5. Further calls only apply the same values again.
    /// </summary>
    public void SpeedLevelUp()
    {
        if (speedLevel < 1f)
        {
            speedLevel += 0.2f;
            // The setters take whole numbers, so the current value is cut to an int before the
            // step is added. After the first jump has brought the speed to 5 and the lifetime to
            // 15, five levels end at 25 and 40.
            EnvironmentParticleSpeed((int)GetEnvironmentParticleSpeed() + INCREASE_ENVIRONMENT_PARTICLE_SPEED);
            EnvironmentParticleLifeTime((int)GetEnvironmentParticleLifeTime() + INCREASE_ENVIRONMENT_PARTICLE_LIFETIME);
        }

        animator?.SetFloat("Level", speedLevel);
        if (speedParticleCount < 30)
        {
            speedParticleCount += 5;
        }

        SpeedParticleMaxParticlesCount();
    }

    /// <summary>
    /// Zero selects the grey look and any other value the coloured one. The hit burst is absent
    /// here because HitPlay picks its colours each time it fires.
    /// </summary>
    public void ChangeBodyMaterial(int colorMode)
    {
        var materials = colorMode != 0 ? colorMaterials : defaultMaterials;
        foreach (var r in meshRenderer)
        {
            r.Materials = materials;
        }

        if (colorMode != 0)
        {
            dustParticle.SetStartColor(colorDustStart, colorDustEnd);
            dustJumpParticle.SetStartColor(colorDustStart, colorDustEnd);
            environmentParticle.SetStartColor(colorEnvironment);
        }
        else
        {
            dustParticle.SetStartColor(colorStartGray, colorEndGray);
            dustJumpParticle.SetStartColor(colorStartGray, colorEndGray);
            environmentParticle.SetStartColor(colorEnvironmentGray);
        }
    }

    private void InitColors()
    {
        colorStartGray = new Color(0.6f, 0.6f, 0.6f, 1f);
        colorEndGray = new Color(0.2f, 0.2f, 0.2f, 1f);
        colorEnvironmentGray = new Color(0.39607844f, 0.39607844f, 0.39607844f, 1f);
        colorDustStart = new Color(0.94509804f, 0.93333334f, 0.63529414f, 1f);
        colorDustEnd = new Color(0.6509804f, 0.39607844f, 0.2509804f, 1f);
        colorHitCactusStart = new Color(0.5921569f, 0.654902f, 0.36862746f, 1f);
        colorHitPterodactylStart = new Color(0.34901962f, 0.22745098f, 0.22352941f, 1f);
        colorEnvironment = new Color(0.94509804f, 0.93333334f, 0.63529414f, 1f);
    }

    private void SpeedParticleMaxParticlesCount() => speedParticle.MaxParticles = speedParticleCount;

    /// <summary>
    /// Clears the streaks and leaves the emitter paused, the state Freeze records as Held, so
    /// leaving a pause does not start them.
    /// </summary>
    private void SpeedParticleStopEmit()
    {
        speedParticle.StopAndClear(true);
        speedParticle.Pause(false);
    }

    private void SpeedParticlePlay()
    {
        if (!speedParticle.IsPlaying)
        {
            speedParticle.Play(true);
        }
    }

    private void SpeedParticleSpeed(int speed) => speedParticle.SimulationSpeed = speed;

    private float GetSpeedParticleSpeed() => speedParticle.SimulationSpeed;

    private void DustParticleStopEmit()
    {
        dustParticle.StopAndClear(true);
        dustParticle.Pause(false);
    }

    private void DustParticleStop()
    {
        if (dustParticle.IsPlaying)
        {
            dustParticle.Stop(true);
        }
    }

    private void DustParticlePlay()
    {
        // The emitter returns to its base only when it is about to start, because
        // DustParticlesMove has carried it away during the jump.
        if (!dustParticle.IsPlaying)
        {
            dustParticle.Transform.Position = dustParticleBasePosition;
            dustParticle.Play(true);
        }
    }

    private void DustJumpStop()
    {
        if (dustJumpParticle.IsPlaying)
        {
            dustJumpParticle.Stop(true);
        }
    }

    private void DustJumpPlay()
    {
        if (!dustJumpParticle.IsPlaying)
        {
            dustJumpParticle.Transform.Position = dustJumpParticleBasePosition;
            dustJumpParticle.Play(true);
        }
    }

    private void HitStop()
    {
        if (hitParticle.IsPlaying)
        {
            hitParticle.Stop(true);
        }
    }

    private void HitPlay(bool isHitCactus)
    {
        // Colour mode is read at the moment of the burst. The struck obstacle decides the first
        // colour, and the second is the dust colour for both.
        if (GamePreferences.Instance.ColorMode != 0)
        {
            hitParticle.SetStartColor(isHitCactus ? colorHitCactusStart : colorHitPterodactylStart, colorDustStart);
        }
        else
        {
            hitParticle.SetStartColor(colorStartGray, colorEndGray);
        }

        hitParticle.Play(true);
    }

    private void EnvironmentParticleSpeed(int speed) => environmentParticle.SimulationSpeed = speed;

    private float GetEnvironmentParticleSpeed() => environmentParticle.SimulationSpeed;

    private void EnvironmentParticleLifeTime(int lifeTime) => environmentParticle.StartLifetime = lifeTime;

    private float GetEnvironmentParticleLifeTime() => environmentParticle.StartLifetime;

    /// <summary>
    /// While the character is in the air, the dust it left on the ground travels toward positive x
    /// with the course, and the take-off puff follows at half that speed.
    /// </summary>
    private void DustParticlesMove()
    {
        if (!isJump)
        {
            return;
        }

        float speed = GameController.Instance.GameSpeed;
        var dust = dustParticle.Transform;
        dust.Position = Engine.Transform.MoveTowards(dust.Position, dustParticlesMoveEndPosition, speed * Time.DeltaTime);
        var jumpDust = dustJumpParticle.Transform;
        jumpDust.Position = Engine.Transform.MoveTowards(jumpDust.Position, dustParticlesMoveEndPosition, speed * 0.5f * Time.DeltaTime);
        // Once the run dust arrives it is cleared. From x 0.5 to 7 is about 6.5 units, so at a
        // game speed of 13 that takes half a second.
        if (Engine.Transform.Same(dust.Position, dustParticlesMoveEndPosition))
        {
            DustParticleStopEmit();
        }
    }
}
