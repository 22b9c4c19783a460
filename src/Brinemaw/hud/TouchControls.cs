using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>
/// The phone controls: a floating joystick on the left half of the screen steers the local fish, a held boost
/// button and a held bite button (dragged to aim) on the right fight with it.
/// </summary>
public sealed class Joystick : Component
{
    public RectTransform? joystickParent;
    public RectTransform? handle;
    public RectTransform? attackButton;
    public RectTransform? speedButton;
    public Sprite?[] attackButtonIcons = new Sprite?[2];
    public Image? AtkIcon;
    public Vector2 HandleResult;
    public bool DragFlag;
    public Vector2 joystickPos;
    public Touch? joyTouch, atkTouch;
    public bool speedActive, attackActive;
    public const float Reach = 60;
    private bool _iconSet;
    private bool _wasSpeed;

    public Vector3 MovePos => new(HandleResult.X, HandleResult.Y, 0);

    protected override void Start()
    {
        if (joystickParent is not null) joystickPos = joystickParent.anchoredPosition;
        SetIcon();
    }

    private void SetIcon()
    {
        var fish = PlayerControl.localInstance;
        if (_iconSet || fish is null || AtkIcon is null) return;
        AtkIcon.sprite = attackButtonIcons[fish.fishType == CharacterBase.FishType.meat ? 1 : 0] ?? AtkIcon.sprite;
        _iconSet = true;
    }

    private static float Scale => CanvasData.instance?.UIScale ?? 1;

    protected override void Update()
    {
        SetIcon();
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        // the mouse is a finger here: its button must not also bite as the desktop's bite key
        if (fish.AttackKey == KeyCode.Mouse0 && world.Input.mouseActsAsTouch) fish.AttackKey = KeyCode.None;
        int half = Screen.width / 2;

        // the joystick: the first touch on the left half
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.position.X >= half) continue;
            joyTouch = t;
            Vector2 local = Vector2.Zero;
            joystickParent?.ScreenToLocal(t.position, out local);
            if (t.phase == TouchPhase.Moved)
            {
                if (!DragFlag && joystickParent is not null && !joystickParent.ContainsScreenPoint(t.position))
                    joystickParent.anchoredPosition = t.position / Scale;
                Drag(local);
            }
            break;
        }
        if (joyTouch is { phase: TouchPhase.Ended or TouchPhase.Canceled }) EndDrag();

        fish.SetMoveVector(HudRules.Steering(HandleResult));

        if (speedActive) { fish.SpeedSkill(); _wasSpeed = true; }
        else if (_wasSpeed) { fish.EndSpeedSkill(); _wasSpeed = false; }

        // the bite: a touch on the button holds it; dragging on it aims
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (attackButton is not null && attackButton.ContainsScreenPoint(t.position) && t.phase != TouchPhase.Ended) attackActive = true;
            if (speedButton is not null) speedActive = AnyTouchOn(speedButton);
        }
        if (Input.touchCount == 0) speedActive = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.position.X <= half) continue;
            atkTouch = t;
            if (attackActive)
            {
                fish.AttackSkill();
                if (t.phase == TouchPhase.Moved && attackButton is not null && attackButton.ScreenToLocal(t.position, out var local))
                    fish.PlayerAngleChange(HudRules.AimAngle(local));
            }
            break;
        }
        if (atkTouch is { phase: TouchPhase.Ended or TouchPhase.Canceled }) attackActive = false;
        Press(attackButton, attackActive);
        Press(speedButton, speedActive);
    }

    /// <summary>A held button sinks a little, so the thumb feels it.</summary>
    private static void Press(RectTransform? button, bool held)
    {
        if (button is null) return;
        float k = held ? 0.9f : 1f;
        if (button.transform.localScale.X != k) button.transform.localScale = new Vector3(k, k, 1);
    }

    private static bool AnyTouchOn(RectTransform r)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled && r.ContainsScreenPoint(t.position)) return true;
        }
        return false;
    }

    public void Drag(Vector2 local)
    {
        HandleResult = HudRules.KnobOffset(local, Reach);
        if (handle is not null) handle.anchoredPosition = HandleResult;
        DragFlag = true;
    }

    public void EndDrag()
    {
        HandleResult = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
        DragFlag = false;
        if (joystickParent is not null) joystickParent.anchoredPosition = joystickPos;
    }

    public void OnSpeed() => speedActive = true;
    public void EndSpeed() => speedActive = false;
    public void OnAttack() => attackActive = true;
    public void EndAttack() => attackActive = false;

    /// <summary>Touch mode: the command line asked for it, or the input is a touch screen.</summary>
    public static bool TouchMode(World world) => world.Input.mouseActsAsTouch || world.Input.touchSupported;

    /// <summary>The touch controls on the HUD canvas: the stick's home right of the skill column, boost and bite at the bottom right.</summary>
    public static Joystick Build(Transform canvas)
    {
        var root = HudKit.Fill(canvas, "TouchControls");
        // the stick's home clears the DNA bar below it, the bite button the emote button above it
        var baseRt = HudKit.Rect(root.transform, "JoystickBase", Vector2.Zero, new Vector2(330, 162), new Vector2(160, 160), new Vector2(0.5f, 0.5f));
        HudKit.Picture(baseRt, HudArt.JoystickBase, Color.white);
        var knob = HudKit.Rect(baseRt.transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        HudKit.Picture(knob, HudArt.JoystickKnob, Color.white);

        var bite = HudKit.Rect(root.transform, "BiteButton", new Vector2(1, 0), new Vector2(-124, 104), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        HudKit.Picture(bite, HudArt.RoundButton(new Color(1f, 0.36f, 0.3f)), Color.white);
        var biteIcon = HudKit.Picture(HudKit.Fill(bite.transform, "Icon", 30), HudArt.ButtonIcon("bite"), Color.white);

        var boost = HudKit.Rect(root.transform, "BoostButton", new Vector2(1, 0), new Vector2(-268, 70), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        HudKit.Picture(boost, HudArt.RoundButton(new Color(0.2f, 0.7f, 1f)), Color.white);
        HudKit.Picture(HudKit.Fill(boost.transform, "Icon", 26), HudArt.ButtonIcon("boost"), Color.white);

        var j = root.gameObject.AddComponent<Joystick>();
        j.joystickParent = baseRt;
        j.handle = knob;
        j.attackButton = bite;
        j.speedButton = boost;
        j.AtkIcon = biteIcon;
        j.attackButtonIcons = [HudArt.ButtonIcon("nibble"), HudArt.ButtonIcon("bite")];
        return j;
    }
}

/// <summary>The simpler form of the two buttons, driven by press and release events.</summary>
public sealed class SkillButton_Phone : Component
{
    public RectTransform? atkBtn;
    public bool speedActive, attackActive;
    public Vector2 newPos;

    protected override void LateUpdate()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        if (speedActive) fish.SpeedSkill();
        if (attackActive && Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (atkBtn is not null && atkBtn.ScreenToLocal(t.position, out var local)) newPos = local;
            if (t.phase == TouchPhase.Moved)
            {
                float angle = HudRules.AimAngle(newPos);
                Debug.LogDebug($"Aim {angle}");
                fish.PlayerAngleChange(angle);
            }
            fish.AttackSkill();
        }
    }

    public void OnSpeed() => speedActive = true;
    public void EndSpeed()
    {
        speedActive = false;
        PlayerControl.localInstance?.EndSpeedSkill();
    }
    public void OnAttack() => attackActive = true;
    public void EndAttack()
    {
        attackActive = false;
        newPos = Vector2.Zero;
    }
}

/// <summary>A pointer-hit filter: the element takes touches and clicks only while it is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component
{
    public bool IsRaycastLocationValid() => gameObject.activeInHierarchy;
}
