using System.Numerics;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Shell;

namespace Lanefire.Run;

/// <summary>
/// The player's car: prepares it when a run is entered, starts the run on the first touch, steers
/// it with the pointer (a drag of d moves the car d × sensitivity, wherever the drag started),
/// shows the first-run drag hint and spawns the car's explosion.
/// </summary>
public partial class PlayerHandler : Component
{
    public static GamePlayMode gamePlayMode = GamePlayMode.Idel;

    public UIHandler uIHandler;
    public float playerPositionXOffset;
    public GamePlayHandler gamePlayHandler;
    public int helpXStore;
    public GameObject enemyDestroyEffectTemplate;

    public const float RoadHalfWidth = 2.77f;
    public const float RestY = -3.54f;
    public const float ForwardY = -2.5f;
    /// <summary>Steering keys cross the road (edge to edge) in this many seconds at sensitivity 1.</summary>
    public const float KeyCrossSeconds = 0.5f;
    public const float KeySteerSpeed = 2f * RoadHalfWidth / KeyCrossSeconds;
    /// <summary>The car's scale in the scene; car 10 is drawn 5 % larger.</summary>
    public Vector3 baseScale = Vector3.One;

    /// <summary>The body's renderer, on the car's child at index 2.</summary>
    public SpriteRenderer Body => transform.GetChild(2).gameObject.GetComponent<SpriteRenderer>();

    /// <summary>Loose things a run drops on the road; none of them may outlive the run that made them.</summary>
    private static readonly string[] LeftoverTags = { "Coin", "PowerUps", "PlayerWeapon", "EnemyWeapon" };

    /// <summary>
    /// Removes the drops and bullets a run left behind. The bottom border goes off with the play field
    /// when a run ends, so whatever was still falling would fall for ever, still in every physics step.
    /// Templates are switched off and so are never found here.
    /// </summary>
    public static void ClearRunLeftovers()
    {
        foreach (var tag in LeftoverTags)
            foreach (var leftover in GameObject.FindGameObjectsWithTag(tag))
                if (leftover.transform.parent == null || leftover.transform.parent.gameObject.tag != tag) Destroy(leftover);
    }

    protected override void OnEnable()
    {
        int car = ProfileKeys.CarSelected.Read();
        int colour = ProfileKeys.CarColour(car).Read();
        Body.sprite = Resources.LoadSprite(Lanefire.Economy.GarageRules.CarSpritePath(car, colour));
        var shadow = transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>();
        if (shadow != null) shadow.sprite = Body.sprite;

        var box = GetComponent<BoxCollider2D>();
        if (box != null) box.size = new Vector2(0.59f, 1.18f);

        ClearRunLeftovers();

        var p = transform.localPosition;
        transform.localPosition = new Vector3(0f, RestY, p.Z);

        var handler = GameObject.FindWithTag("GamePlayHandler");
        gamePlayHandler = handler != null ? handler.GetComponent<GamePlayHandler>() : null;

        uIHandler.playerText.text = ProfileKeys.UserName.ReadOr("Guest");
        uIHandler.topPlayerText.text = ProfileKeys.TopUserName.Read();

        GarageUpgradeFill();

        transform.localScale = car == 10 ? baseScale * 1.05f : baseScale;
    }

    protected override void Update()
    {
        var mode = gamePlayMode;
        if (mode == GamePlayMode.GameOver || mode == GamePlayMode.Pause) return;
        if (uIHandler.isStartUpButtonClick) return;
        if (uIHandler.IsModalShown) return;

        float s = uIHandler.controlSensitySlider.value;
        if (Input.PointerBegan) playerPositionXOffset = transform.localPosition.X - TouchWorldX() * s;

        var recorder = uIHandler.Recorder;
        if (mode == GamePlayMode.Idel)
        {
            // A key press starts the run as the first touch does; over the boosters the focus
            // ring's keys choose instead, and its start line says when they start without one.
            bool byKey = !Input.PointerBegan
                && (uIHandler.TakeStartAsked() || Input.AnyKeyPressed && !(Input.NavUsed && uIHandler.StartUpPanelTakesKeys));
            if (recorder.Replaying ? !recorder.StartsByTouchNow : !Input.PointerBegan && !byKey) return;
            gamePlayMode = GamePlayMode.Play;
            recorder.Begin();
            uIHandler.DisableStartUpPanel();
            if (ProfileKeys.HelpScreen.Read() <= 5)
            {
                uIHandler.help1Panel.SetActive(false);
                uIHandler.help2Panel.SetActive(true);
                helpXStore = (int)Input.PointerPosition.X;
            }
            return;
        }

        var pos = transform.localPosition;
        float dt = Time.deltaTime;
        // The step's input is a steering target and whether fire is held: what the run's record keeps.
        float target = pos.X;
        bool held;
        if (recorder.Replaying)
        {
            if (!recorder.TryReplaySteer(out target, out held)) return;
        }
        else if (Input.PointerHeld)
        {
            if (uIHandler.help2Panel.ActiveSelf && (int)Input.PointerPosition.X != helpXStore)
            {
                ProfileKeys.HelpScreen.Write(1);
                uIHandler.help2Panel.SetActive(false);
            }
            held = true;
            target = TouchWorldX() * s + playerPositionXOffset;
        }
        else if (Input.KeysHeld)
        {
            // Keys and a gamepad steer at a steady speed and fire while held, as a held finger does.
            float steer = Input.Steer;
            if (steer != 0 && uIHandler.help2Panel.ActiveSelf)
            {
                ProfileKeys.HelpScreen.Write(1);
                uIHandler.help2Panel.SetActive(false);
            }
            held = true;
            target = pos.X + steer * KeySteerSpeed * s * dt;
        }
        else held = false;
        target = recorder.Steer(target, held);
        if (held)
        {
            if (pos.Y < ForwardY) pos.Y += dt;
            gamePlayMode = GamePlayMode.Attack;
            pos.X = target;
        }
        else
        {
            if (pos.Y > RestY) pos.Y -= dt;
            gamePlayMode = GamePlayMode.Play;
        }
        pos.X = Math.Clamp(pos.X, -RoadHalfWidth, RoadHalfWidth);
        transform.localPosition = pos;
    }

    private static float TouchWorldX()
    {
        var cam = Camera.main;
        return cam == null ? 0f : cam.ScreenToWorldPoint(Input.PointerPosition).X;
    }

    /// <summary>Starts the run without a touch on the road (the start-up boosters do this).</summary>
    public void StartPlaying()
    {
        float s = uIHandler.controlSensitySlider.value;
        playerPositionXOffset = transform.localPosition.X - TouchWorldX() * s;
        if (gamePlayMode == GamePlayMode.Idel)
        {
            gamePlayMode = GamePlayMode.Play;
            uIHandler.Recorder.Begin();
            uIHandler.DisableStartUpPanel();
        }
    }

    public void DestroyEffect()
    {
        if (enemyDestroyEffectTemplate == null) return;
        var p = transform.position;
        Instantiate(enemyDestroyEffectTemplate, new Vector3(p.X, p.Y, p.Z - 1f));
    }
}
