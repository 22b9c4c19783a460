using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.WindowTests;

/// <summary>A player's fish in the real window, steered by real X key and pointer events.</summary>
[Collection(WindowCollection.Name)]
public sealed class SteeringWindowTests
{
    readonly ShowcaseWindow _w;
    public SteeringWindowTests(ShowcaseWindow window) => _w = window;

    // frames of 1/60 s: a second and a half of play per step
    const int SteerFrames = 90;

    [SkippableFact]
    public void Keys_and_the_right_mouse_button_turn_the_fish_in_the_window()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        using var x = XTestInput.Open(out var whyNot);
        Skip.If(x == null, whyNot);

        GameObject? fishGo = null, sea = null;
        var (wx, wy) = _w.OnGame(h =>
        {
            var world = h.world;
            if (!world.Templates.Contains(FishCatalog.TemplateName(0))) FishTemplates.Register(world);
            var cam = Camera.main!;
            // the fish under the middle of the window, in a sea of its own so it neither falls nor dries out
            var at = cam.ScreenToWorldPoint(new Vector3(ShowcaseWindow.Width / 2f, ShowcaseWindow.Height / 2f, 12f));
            sea = world.CreateObject("steering sea");
            sea.tag = "Water";
            sea.layer = LayerMask.NameToLayer("Water");
            sea.transform.position = at;
            var box = sea.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(400, 400);
            fishGo = EngineObject.Instantiate(FishCatalog.TemplateName(0), at, Quaternion.Identity);
            world.timeScale = 1;
            var b = h.Window.ClientBounds;
            return (b.X, b.Y);
        });
        try
        {
            x!.MoveTo(wx + ShowcaseWindow.Width / 2, wy + ShowcaseWindow.Height / 2);
            _w.WaitFrames(5);
            Assert.InRange(Heading(), -3f, 3f);

            foreach (var (key, wanted) in new[] { (XTestInput.Left, 180f), (XTestInput.Up, 90f), (XTestInput.Down, -90f) })
            {
                x.KeyDown(key);
                _w.WaitFrames(SteerFrames);
                x.KeyUp(key);
                _w.WaitFrames(2);
                Assert.InRange(Mathf.DeltaAngle(Heading(), wanted), -10f, 10f);
            }

            // the pointer up and to the right of the fish, the right button held: the fish turns toward it and swims
            x.MoveTo(wx + ShowcaseWindow.Width - 200, wy + 120);
            x.ButtonDown(XTestInput.RightButton);
            _w.WaitFrames(SteerFrames);
            var (heading, toPointer, swimming) = _w.OnGame<(float, float, bool)>(_ =>
            {
                var fish = fishGo!.GetComponent<PlayerControl>()!;
                var offset = Steering.PointerOffset(Camera.main!, Input.mousePosition, fish.transform.position, 200f)!.Value;
                return (fish.transform.eulerAngles.Z, MathF.Atan2(offset.Y, offset.X) * Mathf.Rad2Deg, fish.active);
            });
            x.ButtonUp(XTestInput.RightButton);
            Assert.InRange(toPointer, 5f, 85f);
            Assert.InRange(Mathf.DeltaAngle(heading, toPointer), -10f, 10f);
            Assert.True(swimming);
        }
        finally
        {
            _w.OnGame(h =>
            {
                h.world.timeScale = 0;
                if (fishGo != null) EngineObject.Destroy(fishGo);
                if (sea != null) EngineObject.Destroy(sea);
            });
        }

        float Heading() => _w.OnGame(_ => fishGo!.transform.eulerAngles.Z);
    }
}
