// Temporary stand-ins for the fish art seam while that branch is not merged.
// This file is deleted as each real class arrives.
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Content
{
    /// <summary>Stand-in for the procedural fish body until the art lands: it only records what it is asked to show.</summary>
    public sealed class FishVisual : Component
    {
        public int fishId;
        public int skin;
        public bool FaceLeft;
        public string playing = "";
        public bool looping;
        public int flashes;
        public void SetSkin(int level) => skin = level;
        public void Play(string name, bool loop) { playing = name; looping = loop; }
        public void Queue(string name, bool loop) { }
        public void Flash() => flashes++;
    }

    /// <summary>Stand-in for the fish art builder: a body component and a "Mouth" child at the nose.</summary>
    public static class FishArt
    {
        public static FishVisual Build(GameObject root, int fishId)
        {
            var v = root.AddComponent<FishVisual>();
            v.fishId = fishId;
            var mouth = root.world.CreateObject("Mouth");
            mouth.transform.SetParent(root.transform, false);
            mouth.transform.localPosition = new Vector3(0.45f * FishCatalog.Get(fishId).length, 0, 0);
            return v;
        }
    }

    /// <summary>Stand-in for the synthesised fish sounds.</summary>
    public static class FishSounds
    {
        public static Brinemaw.Engine.AudioClip? Boost => null;
        public static Brinemaw.Engine.AudioClip? Bump => null;
        public static Brinemaw.Engine.AudioClip? Bite => null;
        public static Brinemaw.Engine.AudioClip? Eat => null;
        public static Brinemaw.Engine.AudioClip? Hit => null;
        public static Brinemaw.Engine.AudioClip? Swallow => null;
        public static Brinemaw.Engine.AudioClip? Splash => null;
    }
}
