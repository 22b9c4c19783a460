using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Scenes;

/// <summary>
/// "pickups": everything of the sea besides the fish, side by side over a slice of the arena: the five grass
/// and five meat levels (top rows), the three corpses, the two bounties, the three coins and the six powerups.
/// </summary>
public static class PickupGalleryScene
{
    public const string Name = "pickups";

    public static void Register(World world) => world.SceneManager.Register(Name, b => Build(b.World));

    public static void Build(World world)
    {
        using var _ = world.Enter();
        ArenaLayout.EnsureLayers();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 7f;
        cam.backgroundColor = new Color(0.03f, 0.2f, 0.33f);
        camGo.transform.position = new Vector3(0, 0, -10);
        ArenaArt.BuildBackdrop(new Vector3(0, 0, 0), 30f, 15f);

        void Put(Sprite sprite, float x, float y, float size, bool additive = false)
        {
            var go = new GameObject(sprite.name);
            go.transform.position = new Vector3(x, y, 0);
            go.transform.localScale = new Vector3(size, size, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            // a glow goes under its picture, as in the sea: on top it washes the bigger pictures out
            sr.sprite = sprite; sr.sortingOrder = additive ? 5 : 6;
            if (additive) sr.blendMode = BlendMode.Additive;
        }
        float[] sizes = [0.9f, 1.2f, 1.6f, 2.1f, 2.8f];
        for (int lv = 0; lv < 5; lv++)
        {
            float x = -9 + lv * 4.5f;
            Put(PickupArt.Glow, x, 4.5f, sizes[lv] * 1.7f, true);
            Put(PickupArt.Grass(lv), x, 4.5f, sizes[lv]);
            Put(PickupArt.Glow, x, 0.5f, sizes[lv] * 1.7f, true);
            Put(PickupArt.Meat(lv), x, 0.5f, sizes[lv]);
        }
        for (int i = 0; i < 3; i++) Put(PickupArt.Corpse(i), -10 + i * 3.2f, -3.2f, 1f + 0.3f * i);
        Put(PickupArt.Bounty, 0.5f, -3.2f, 0.7f, true);
        Put(PickupArt.BigBounty, 2.2f, -3.2f, 1f, true);
        for (int i = 0; i < 3; i++) Put(PickupArt.Coin(i), 4.5f + i * 1.6f, -3.2f, 1.1f);
        foreach (var t in Enum.GetValues<BuffType>()) Put(PickupArt.Buff((int)t), -8 + (int)t * 3.2f, -6f, 1.3f);
    }
}
