/*
 * Tests how input turns and moves the fish, and how the pointer's offset is measured in an arena
 * whose ends join. The table of cases feeds one theory: each row holds keys, stick, pointer or
 * on-screen joystick for a second, then the fish's heading and its active flag are compared with
 * the row. Rows with two inputs at once pin the order of precedence: joystick over keys, keys over
 * pointer. Two further tests check that a held key really moves the body and that offsets take the
 * short way round.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Fish;

public class SteeringTests
{
    /// <summary>
    /// More than the 12 degree tolerance away from the heading in each row that expects a turn (the
    /// nearest is 45), so a fish that fails to turn cannot pass.
    /// </summary>
    private const float StartHeading = 30f;
    // a perspective camera 40 units in front of the fish's plane: the fish at the screen's centre, 1280x720
    private const float CameraDistance = 40f;

    /// <summary>One row: what the player does for a second, the heading reached and whether the fish swims.</summary>
    public sealed record Case(string Name, Action<DeviceState> Hold, float Heading, bool Swims,
        Vector3? Joystick = null, bool MouseAlways = false, float FishX = 0, float CameraX = 0)
    {
        /// <summary>
        /// Gives the test runner a readable row name in place of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    static Action<DeviceState> Keys(params KeyCode[] keys) => d => { foreach (var k in keys) d.SetKey(k, true); };
    /// <summary>
    /// The length of the pair matters as well as its direction: in the rows below about 0.99 swims,
    /// 0.58 only turns, and 0.14 falls in the dead zone.
    /// </summary>
    static Action<DeviceState> Stick(float x, float y) => d => { d.analog["Joy X"] = x; d.analog["Joy Y"] = y; };
    /// <summary>
    /// Pixels count from the bottom left, so 700 lies above the centre at 360. Pointer (1100, 60)
    /// is 460 right and 300 below, which gives atan(-300 / 460), or -33.1 degrees.
    /// </summary>
    static Action<DeviceState> Pointer(float x, float y, bool rightButton = true) => d =>
    {
        d.mousePosition = new Vector2(x, y);
        d.SetKey(KeyCode.Mouse1, rightButton);
    };

    public static readonly TheoryData<Case> Cases = new()
    {
        new("nothing held keeps the heading", _ => { }, StartHeading, false),
        new("right arrow", Keys(KeyCode.RightArrow), 0, true),
        new("left arrow", Keys(KeyCode.LeftArrow), 180, true),
        new("A", Keys(KeyCode.A), 180, true),
        new("up arrow", Keys(KeyCode.UpArrow), 90, true),
        new("W", Keys(KeyCode.W), 90, true),
        new("down arrow", Keys(KeyCode.DownArrow), -90, true),
        new("S", Keys(KeyCode.S), -90, true),
        new("up and left", Keys(KeyCode.UpArrow, KeyCode.LeftArrow), 135, true),
        new("D and S", Keys(KeyCode.D, KeyCode.S), -45, true),
        new("stick full up-right", Stick(0.7f, 0.7f), 45, true),
        new("stick half down-left turns without swimming", Stick(-0.3f, -0.5f), -120.96f, false),
        new("stick inside its dead zone", Stick(0.1f, -0.1f), StartHeading, false),
        new("pointer left of the fish, right button held", Pointer(100, 360), 180, true),
        new("pointer above the fish, right button held", Pointer(640, 700), 90, true),
        new("pointer below and right, right button held", Pointer(1100, 60), -33.1f, true),
        new("pointer left, without the right button", Pointer(100, 360, rightButton: false), StartHeading, false),
        new("pointer left with mouse steering always on", Pointer(100, 360, rightButton: false), 180, false, MouseAlways: true),
        // the camera shows the arena's right end while the fish has already crossed to its left end:
        // the pointer, a little left of the picture's centre, is just across the seam to the fish's left
        new("pointer across the seam", Pointer(400, 360), 180, true, FishX: -99, CameraX: 99),
        new("keys win over the pointer", d => { Keys(KeyCode.UpArrow)(d); Pointer(100, 360)(d); }, 90, true),
        new("joystick wins over the keys", Keys(KeyCode.LeftArrow), -90, true, Joystick: new Vector3(0, -1, 0)),
        new("joystick wins over the pointer", Pointer(100, 360), 0, true, Joystick: new Vector3(1, 0, 0)),
    };

    /// <summary>
    /// Start heading, camera and fish position must all be in place before the input begins, since
    /// pointer rows are resolved through the camera. In the seam row the pointer is 240 pixels left
    /// of centre, about 15.4 units at this distance and field of view, so it points at x = 83.6.
    /// From the fish at -99 that is 182.6 to the right, but only 17.4 to the left round a 200-unit
    /// arena.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_of_input_turns_the_fish_to_its_heading(Case c)
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 100, depth: 300, width: 600);
        GameManager? gm = null;
        if (c.MouseAlways)
        {
            // Only the rows with mouse steering always on get a game manager; in the others gm
            // stays null and the setting is never touched.
            var gmGo = w.World.CreateObject("GameManager");
            using (w.World.Building()) gm = gmGo.AddComponent<GameManager>();
        }
        var cam = w.World.CreateObject("Main Camera");
        // The tag marks this camera as the main one.
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 60;
        cam.transform.position = new Vector3(c.CameraX, 0, -CameraDistance);
        var fish = w.Fish(at: new Vector3(c.FishX, 0, 0), setUp: f => f.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, StartHeading * MathF.PI / 180));
        w.Step(2);
        // Shows that the fish holds its heading with no input, so a later change comes from the
        // row's input alone.
        Assert.Equal(StartHeading, Heading(fish), 1);
        gm?.SaveMouseSteering(true);
        if (c.Joystick is { } j) fish.SetMoveVector(j);
        // Takes effect from the next poll and is never released, so the input lasts for the whole
        // second.
        w.Input.At(w.Input.PollCount + 1, c.Hold);
        w.StepSeconds(1);
        // DeltaAngle compares round the full circle, so a heading of 270 matches an expected -90.
        Assert.InRange(Mathf.DeltaAngle(Heading(fish), c.Heading), -12f, 12f);
        Assert.Equal(c.Swims, fish.active);
    }

    [Fact]
    public void A_held_key_swims_the_fish_the_way_it_now_faces()
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 100, depth: 300, width: 600);
        var fish = w.Fish();
        w.Step(2);
        w.Input.At(w.Input.PollCount + 1, Keys(KeyCode.LeftArrow));
        w.StepSeconds(2);
        Assert.True(fish.transform.position.X < -0.5f, $"the fish swam left: x = {fish.transform.position.X}");
        // A heading near 180 counts as flipped, so this checks the facing as well as the movement.
        Assert.True(PlayerControl.IsFlipped(Heading(fish)));
    }

    /// <summary>
    /// In an arena 200 wide, going from 95 to -95 is -190 directly but +10 over the edge, and from
    /// -99 to 98 is 197 directly but -3. Only x wraps; y is a plain difference, as 0 to 4 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 10, 0)]
    [InlineData(95, 3, -95, 3, 10, 0)]     // across the right edge
    [InlineData(-99, 0, 98, 4, -3, 4)]     // across the left edge
    [InlineData(0, 0, 0, 0.2f, 0, 0.2f)]
    public void The_pointer_offset_is_taken_the_short_way_round_the_arena(float fx, float fy, float px, float py, float dx, float dy)
    {
        using var w = new FishWorld();
        var go = w.World.CreateObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the view's height, so 720 units cover 720 pixels; the centre at (640, 360)
        // then puts the world origin in the screen's corner.
        cam.orthographicSize = 360;
        go.transform.position = new Vector3(640, 360, -10);
        // an orthographic camera one unit a pixel: screen pixel (x, y) is world point (x, y)
        var offset = Steering.PointerOffset(cam, new Vector2(px, py), new Vector3(fx, fy, 0), 200)!.Value;
        Assert.Equal(dx, offset.X, 3);
        Assert.Equal(dy, offset.Y, 3);
    }

    private static float Heading(PlayerControl fish) => fish.transform.eulerAngles.Z;
}
