using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Fish;

namespace Brinemaw.Match;

/// <summary>
/// Follows the local fish with the main camera, keeps a second camera one arena width away on the
/// side of the seam nearest to the fish, and centres the minimap on the main camera.
/// </summary>
public sealed class CameraController : Component
{
    public Transform? mMainCamera;
    public Transform? mSecondaryCamera;
    public Transform? mMinimapCamera;
    public float wrapWidth = 200f;

    protected override void LateUpdate()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        Place(fish.transform.position, fish.transform.localScale.X, fish.currentDNA);
    }

    /// <summary>Distance of the cameras from the sea: bigger and richer fish see more.</summary>
    public static float CameraDepth(float horizontalScale, float dna) => -horizontalScale - Mathf.LerpUnclamped(0, 4, dna / 100000f);

    /// <summary>Places the rig around a fish at <paramref name="fish"/>.</summary>
    public void Place(Vector3 fish, float horizontalScale, float dna)
    {
        float z = CameraDepth(horizontalScale, dna);
        var main = new Vector3(fish.X, fish.Y, z);
        if (mMainCamera is not null) mMainCamera.position = main;
        if (mSecondaryCamera is not null)
        {
            float side = fish.X < transform.position.X ? wrapWidth : -wrapWidth;
            mSecondaryCamera.position = new Vector3(fish.X + side, fish.Y, z);
        }
        if (mMinimapCamera is not null)
            mMinimapCamera.position = new Vector3(main.X, main.Y, mMinimapCamera.position.Z);
    }
}
