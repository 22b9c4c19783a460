// Temporary stand-ins for the networking, match and art seams while those branches are not merged.
// This file is deleted as each real class arrives.
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Match
{
    public sealed class MultiplayerGameManager : Brinemaw.Platform.NetworkBehaviour
    {
        private static readonly WorldLocal<MultiplayerGameManager?> _instance = new();
        public static MultiplayerGameManager? instance { get => _instance.Value; set => _instance.Value = value; }
        public float levellingRate = 1;
        public int FishBowlHealth;
        public double startTime;
        public double now;
        public bool IsTimeToStartKnown => startTime > 0.001;
        public bool GameHasStarted => IsTimeToStartKnown && now > startTime;
        public double GameTime => now - startTime;
        public bool MainRoundIsOver => false;
        [Brinemaw.Platform.RemoteCall] public void DamageToFishBowl(int damage) => FishBowlHealth -= damage;
        protected override void Awake() => instance = this;
        protected override void OnDestroy() { if (instance == this) instance = null; }
    }

    public class CircleArea : Component { }

    public class CircleMan : CircleArea
    {
        public float Speed;
        public void Move(Vector3 direction)
        {
            var rb = GetComponent<Brinemaw.Engine.Physics.Rigidbody2D>();
            if (rb is null) return;
            rb.AddForce(direction * Speed * Time.fixedDeltaTime * rb.drag * rb.mass * 10);
        }
    }
}
