using System.Numerics;
using Tamo.Engine;

namespace Tamo.Bench.Physics;

/// <summary>
/// The benchmark arena: a floor walled in, one static box per 16 square units, and upright dynamic capsules
/// sliding about with bouncy walls; every tenth capsule has a contact handler. The area grows with the capsule count, so the density stays the same.
/// </summary>
internal static class PhysicsArena
{
    public sealed class TouchCounter : Component, IContactHandler
    {
        public int Touches;

        public void OnContactEnter(in Contact contact) => Touches++;
        public void OnContactStay(in Contact contact) => Touches++;
        public void OnContactExit(in Contact contact) => Touches++;
    }

    public static float Build(int capsules, int seed = 7)
    {
        var random = new Random(seed);
        float half = MathF.Sqrt(capsules * 8f) / 2; // 8 square units per capsule
        var floor = new Node("floor") { Position = new Vector3(0, -0.5f, 0) };
        floor.AddComponent<BoxShape>().Size = new Vector3(half * 2 + 2, 1, half * 2 + 2);
        foreach (var (x, z, sx, sz) in new[] { (-half - 0.5f, 0f, 1f, half * 2), (half + 0.5f, 0f, 1f, half * 2), (0f, -half - 0.5f, half * 2, 1f), (0f, half + 0.5f, half * 2, 1f) })
        {
            var wall = new Node("wall") { Position = new Vector3(x, 1, z) };
            wall.AddComponent<BoxShape>().Size = new Vector3(sx, 2, sz);
        }
        for (float x = -half + 2; x < half - 1; x += 4)
        for (float z = -half + 2; z < half - 1; z += 4)
        {
            var box = new Node("box") { Position = new Vector3(x, 0.5f, z) };
            box.AddComponent<BoxShape>().Size = new Vector3(1, 1, 1);
        }
        for (int i = 0; i < capsules; i++)
        {
            var node = new Node("capsule" + i) { Position = new Vector3((float)(random.NextDouble() * 2 - 1) * (half - 1), 1.01f, (float)(random.NextDouble() * 2 - 1) * (half - 1)) };
            var shape = node.AddComponent<CapsuleShape>();
            shape.Radius = 0.3f;
            shape.Height = 1.8f;
            var body = node.AddComponent<PhysicsBody>();
            body.Bounce = 1;
            body.Friction = 0; // they keep moving for as long as the benchmark runs
            double a = random.NextDouble() * Math.PI * 2;
            body.Velocity = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a)) * 3;
            // Every tenth capsule listens, so the measured step also tells handlers.
            if (i % 10 == 0) node.AddComponent<TouchCounter>();
        }
        return half;
    }
}
