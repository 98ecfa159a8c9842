/*
 * Runs the character as a small state machine over isJump, jumpDirection and isPressDown. Touches,
 * and the public arrow methods that other input can call, only set these flags; JumpMove, called
 * from Update, turns them into movement, ducking and landing. An obstacle contact reported by the
 * box triggers saves the effect values, calms the effects and sets GameOver. After that either
 * Init starts afresh or ContinueGame revives the run with the saved values. Awake publishes
 * Instance, and Start attaches the animator and the trigger listener before its first Init.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>
/// The player character: swipe input, the jump arc and ducking, contacts with obstacles, reset and
/// revival, and its particle effects, speed levels and materials.
/// </summary>
public sealed partial class TrexController : Component, IUpdatable, ITriggerListener
{
    /// <summary>
    /// Units per second. The rise of 3.8 units takes about 0.54 seconds, a normal fall the same,
    /// and a fall with down held about 0.27.
    /// </summary>
    public const int JUMP_SPEED = 7;
    public const int FALL_SPEED = 7;
    public const int FALL_QUICK_SPEED = 14;
    public const int INCREASE_ENVIRONMENT_PARTICLE_SPEED = 4;
    public const int INCREASE_ENVIRONMENT_PARTICLE_LIFETIME = 5;
    public const int INCREASE_SPEED_PARTICLE_SPEED = 4;
    private const float SwipeThreshold = 45f;

    [ThreadStatic]
    private static TrexController? instance;

    private readonly Vector3 jumpMaxPosition = new(0f, 3.8f, 0f);
    private readonly Vector3 dustParticleBasePosition = new(0.5f, 0.1f, 0f);
    private readonly Vector3 dustJumpParticleBasePosition = new(0.75f, 0.25f, 0f);
    private readonly Vector3 dustParticlesMoveEndPosition = new(7f, 0f, 0f);
    /// <summary>
    /// Where a fall ends. It is the origin except after a crash from above into a Pterodactyl,
    /// until BackOnTheRoad resets it.
    /// </summary>
    private Vector3 groundPosition;
    private bool isPressDown;
    private bool isJump;
    private JumpDirectionEnum jumpDirection = JumpDirectionEnum.Down;
    private Animator? animator;
    private Vector2 initialTouch;
    private bool hasSwiped;
    /// <summary>
    /// Set by a downward swipe and cleared by Init and ContinueGame. Until it is set, a lifted
    /// finger leaves isPressDown alone, so a duck held by other input goes on.
    /// </summary>
    private bool hasDown;

    // A crash counts once per run, so a revival restores the effects of the run, never the calmed ones.
    private bool isCrashed;

    // What the two continuous effects were doing when the pause came, so leaving it restores just that.
    private EmitterState speedAtPause;
    private EmitterState dustAtPause;

    public enum JumpDirectionEnum
    {
        Up = 0,
        Down = 1,
    }

    private enum EmitterState
    {
        /// <summary>
        /// Held means already paused, Playing means emitting, and RunningOut is neither: emission
        /// has stopped but old particles may remain.
        /// </summary>
        Held,
        RunningOut,
        Playing,
    }

    public static TrexController Instance => instance!;

    public BoxTrigger basicBoxCollider = null!;
    public BoxTrigger duckBoxCollider = null!;

    public bool IsJump => isJump;

    public bool IsPressDown => isPressDown;

    /// <summary>
    /// Read from the collider rather than from isPressDown, because a press in mid-air speeds up
    /// the fall and the duck itself begins only after landing.
    /// </summary>
    public bool IsDucking => duckBoxCollider.Enabled;

    public JumpDirectionEnum JumpDirection => jumpDirection;

    public Vector3 GroundPosition => groundPosition;

    /// <summary>The obstacle's part that the last crash struck, for the record of runs.</summary>
    public GameObject? LastHit { get; private set; }

    public override void Awake()
    {
        instance = this;
        InitColors();
    }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        basicBoxCollider.Listener = this;
        duckBoxCollider.Listener = this;
        Init();
    }

    public override void Update()
    {
        var game = GameController.Instance;
        // Movement depends on the status alone, not on GameOver, so a character that crashes in
        // mid-air still falls.
        if (game.GameStatus == GameController.Game)
        {
            JumpMove();
            DustParticlesMove();
        }

        if (game.GameStatus != GameController.Game || game.GameOver)
        {
            return;
        }

        // Touches are read after JumpMove, so a swipe shows its effect on the next Update.
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            ReadTouch(touches[i]);
        }
    }

    public void ArrowUpPress()
    {
        var game = GameController.Instance;
        if (game.GameStatus != GameController.Game || game.GameOver || isJump || UIController.Instance.IsTutorialActive)
        {
            return;
        }

        isJump = true;
        SoundController.Instance.PlayTrexSound(SoundController.TrexSounds.Jump);
        CameraShakeController.Instance.ShakeOnJump();
        // IsFirstJump turns true once the first jump has been made. That jump switches the music
        // to source 1, starts the streaks and lifts the calm values of Init: environment speed 1
        // to 5, its lifetime 10 to 15 and streak speed 1 to 5.
        if (!game.IsFirstJump)
        {
            MusicController.Instance.SetMusicSource(1);
            EnvironmentParticleSpeed((int)GetEnvironmentParticleSpeed() + INCREASE_ENVIRONMENT_PARTICLE_SPEED);
            EnvironmentParticleLifeTime((int)GetEnvironmentParticleLifeTime() + INCREASE_ENVIRONMENT_PARTICLE_LIFETIME);
            SpeedParticleSpeed((int)GetSpeedParticleSpeed() + INCREASE_SPEED_PARTICLE_SPEED);
            SpeedParticlePlay();
            UIController.Instance.UpdateJumpAndPlayText(false);
            game.IsFirstJump = true;
        }

        jumpDirection = JumpDirectionEnum.Up;
        animator?.SetBool("IsJump", true);
        DustJumpPlay();
        DustParticleStop();
    }

    /// <summary>
    /// On the ground this leads to a duck at the next JumpMove. In the air it also cuts the rise
    /// short and, while held, doubles the fall speed.
    /// </summary>
    public void ArrowDownPress()
    {
        var game = GameController.Instance;
        if (game.GameStatus != GameController.Game || game.GameOver)
        {
            return;
        }

        isPressDown = true;
        jumpDirection = JumpDirectionEnum.Down;
        SoundController.Instance.PlayTrexSound(SoundController.TrexSounds.Duck);
    }

    public void ArrowDownRelease() => isPressDown = false;

    /// <summary>
    /// Exactly one of the two boxes is enabled at a time; DuckEnd is the mirror image. JumpMove
    /// calls one of them on each grounded frame, so repeated calls must stay harmless.
    /// </summary>
    public void DuckStart()
    {
        animator?.SetBool("IsDuck", true);
        basicBoxCollider.Enabled = false;
        duckBoxCollider.Enabled = true;
    }

    public void DuckEnd()
    {
        animator?.SetBool("IsDuck", false);
        basicBoxCollider.Enabled = true;
        duckBoxCollider.Enabled = false;
    }

    private void ReadTouch(in Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                initialTouch = touch.Position;
                break;
            case TouchPhase.Moved when !hasSwiped:
                float dx = initialTouch.X - touch.Position.X;
                float dy = initialTouch.Y - touch.Position.Y;
                // A finger going from (100, 300) to (110, 240) gives dx -10 and dy 60, a length of
                // about 61. That is over the threshold and mainly vertical, and a positive dy
                // means down, so it ducks.
                if (MathF.Sqrt(dx * dx + dy * dy) > SwipeThreshold)
                {
                    if (MathF.Abs(dx) <= MathF.Abs(dy))
                    {
                        if (dy > 0f)
                        {
                            ArrowDownPress();
                            hasDown = true;
                        }
                        else
                        {
                            ArrowUpPress();
                        }
                    }

                    // One swipe gives at most one command until the finger lifts. A mainly
                    // horizontal swipe uses up the gesture without a command.
                    hasSwiped = true;
                }

                break;
            // A touch the system takes away ends the gesture as a lifted finger does.
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                initialTouch = Vector2.Zero;
                if (hasDown)
                {
                    isPressDown = false;
                }

                hasSwiped = false;
                break;
        }
    }

    private void JumpMove()
    {
        var game = GameController.Instance;
        // Ducking and the run dust are handled only on the ground, so the colliders keep their
        // state through a jump.
        if (!isJump)
        {
            if (game.IsRunning)
            {
                DustParticlePlay();
            }

            if (isPressDown)
            {
                DuckStart();
            }
            else
            {
                DuckEnd();
            }

            return;
        }

        if (jumpDirection == JumpDirectionEnum.Down)
        {
            float step = Time.DeltaTime * (isPressDown ? FALL_QUICK_SPEED : FALL_SPEED);
            Transform.Position = Transform.MoveTowards(Transform.Position, groundPosition, step);
            // Landing is tested against the origin, not groundPosition. After a crash that moved
            // the ground to x -3.5 the fall ends there without the landing sound or shake, and
            // isJump stays set until a reset.
            if (Transform.Same(Transform.Position, Vector3.Zero))
            {
                SoundController.Instance.PlayTrexSound(SoundController.TrexSounds.Ground);
                CameraShakeController.Instance.ShakeOnGround();
                isJump = false;
                animator?.SetBool("IsJump", false);
            }

            return;
        }

        // The turn at the top takes a frame of its own: this frame only flips the direction, and
        // the fall starts on the next.
        if (Transform.Same(Transform.Position, jumpMaxPosition))
        {
            jumpDirection = JumpDirectionEnum.Down;
            return;
        }

        Transform.Position = Transform.MoveTowards(Transform.Position, jumpMaxPosition, Time.DeltaTime * JUMP_SPEED);
    }

    public void OnTriggerEnter(BoxTrigger own, BoxTrigger other)
    {
        var target = other.GameObject;
        bool isCactus = target.CompareTag("Cactus");
        if ((!isCactus && !target.CompareTag("Pterodactyl")) || isCrashed)
        {
            return;
        }

        isCrashed = true;
        LastHit = target;
        if (isCactus)
        {
            // The controller sits on the parent of the struck cactus part, whereas a Pterodactyl
            // carries its own.
            target.Parent?.GetComponent<CactusesController>()?.Hit();
        }
        else
        {
            var own3 = Transform.Position;
            var its = target.Transform.Position;
            // Striking from above, with the creature no more than one unit ahead, makes the
            // character fall forward. At (0, 2) against a creature at (-0.5, 1.5), 0 is at most
            // 0.5 and 2 is above 1.5, so the ground moves to x -3.5.
            if (own3.X <= its.X + 1f && own3.Y > its.Y)
            {
                groundPosition = new Vector3(-3.5f, 0f, 0f);
            }

            target.GetComponent<PterodactylController>()?.Hit();
        }

        SoundController.Instance.PlayTrexSound(SoundController.TrexSounds.Hit);
        MusicController.Instance.SetMusicSource(0);
        HitPlay(isCactus);
        animator?.SetTrigger("Fail");
        CameraShakeController.Instance.ShakeOnHit();
        // Saving has to come before the calming below, or ContinueGame would bring back the values
        // 0, 1 and 10. speedLevel needs no copy because a crash does not change it.
        saveEnvironmentParticleSpeed = environmentParticle.SimulationSpeed;
        saveEnvironmentParticleLifeTime = environmentParticle.StartLifetime;
        saveSpeedParticleSpeed = speedParticle.SimulationSpeed;
        saveSpeedParticleCount = speedParticleCount;
        speedParticleCount = 0;
        SpeedParticleMaxParticlesCount();
        EnvironmentParticleSpeed(1);
        EnvironmentParticleLifeTime(10);
        SpeedParticleSpeed(1);
        SpeedParticleStopEmit();
        DustParticleStop();
        // A crash during the rise turns into a fall at once.
        jumpDirection = JumpDirectionEnum.Down;
        UIController.Instance.UpdateGameOverText(true);
        GameController.Instance.GameOver = true;
    }

    /// <summary>
    /// Full reset for a new run. The particle values set here are the base that the first jump and
    /// SpeedLevelUp add to.
    /// </summary>
    public void Init()
    {
        isPressDown = false;
        isJump = false;
        hasDown = false;
        hasSwiped = false;
        jumpDirection = JumpDirectionEnum.Down;
        speedLevel = 0f;
        isCrashed = false;
        animator?.Rebind();
        animator?.SetFloat("Level", speedLevel);
        BackOnTheRoad();
        speedParticleCount = 5;
        SpeedParticleMaxParticlesCount();
        SpeedParticleStopEmit();
        SpeedParticleSpeed(1);
        EnvironmentParticleSpeed(1);
        EnvironmentParticleLifeTime(10);
        DuckEnd();
    }

    /// <summary>
    /// Revival after a crash: flags and position are reset as in Init, but speedLevel is kept and
    /// the effects return to what OnTriggerEnter saved, so a crash must have come first. GameOver
    /// and the music source are left as they are.
    /// </summary>
    public void ContinueGame()
    {
        hasSwiped = false;
        hasDown = false;
        isPressDown = false;
        isJump = false;
        jumpDirection = JumpDirectionEnum.Down;
        isCrashed = false;
        animator?.Rebind();
        animator?.SetFloat("Level", speedLevel);
        animator?.SetTrigger("Run");
        BackOnTheRoad();
        speedParticleCount = saveSpeedParticleCount;
        SpeedParticleMaxParticlesCount();
        SpeedParticleSpeed((int)saveSpeedParticleSpeed);
        SpeedParticlePlay();
        EnvironmentParticleSpeed((int)saveEnvironmentParticleSpeed);
        EnvironmentParticleLifeTime((int)saveEnvironmentParticleLifeTime);
        DuckEnd();
    }

    /// <summary>At the origin with the dust and the burst stopped and the dust emitters at their bases.</summary>
    private void BackOnTheRoad()
    {
        // Undoes the forward shift a Pterodactyl crash may have made, before the position is taken
        // from it.
        groundPosition = Vector3.Zero;
        Transform.Position = groundPosition;
        DustParticleStopEmit();
        DustJumpStop();
        HitStop();
        dustParticle.Transform.Position = dustParticleBasePosition;
        dustJumpParticle.Transform.Position = dustJumpParticleBasePosition;
    }

    public void OnPause()
    {
        speedAtPause = Freeze(speedParticle);
        dustAtPause = Freeze(dustParticle);
    }

    public void OnResume()
    {
        Resume(speedParticle, speedAtPause);
        Resume(dustParticle, dustAtPause);
    }

    private static EmitterState Freeze(ParticleEmitter emitter)
    {
        // The state is read first, since pausing and stopping change what these two properties
        // report.
        var state = emitter.IsPaused ? EmitterState.Held : emitter.IsPlaying ? EmitterState.Playing : EmitterState.RunningOut;
        emitter.Pause(true);
        emitter.Stop(true);
        return state;
    }

    // Before the first jump and after a crash the streaks and the dust are held: they stay so.
    private static void Resume(ParticleEmitter emitter, EmitterState atPause)
    {
        // An emitter that is no longer paused was restarted in the meantime and is left to run.
        if (!emitter.IsPaused || atPause == EmitterState.Held)
        {
            return;
        }

        emitter.Pause(false);
        emitter.Play(true);
        if (atPause == EmitterState.RunningOut)
        {
            // Dust left behind by a take-off or a crash drifts on without emitting more.
            emitter.Stop(true);
        }
    }
}
