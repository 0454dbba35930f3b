/*
 * Plays a small runner game through the engine: a capsule moves along a track at constant speed
 * and either jumps over a rock or dies on it. The nested Runner sets its velocity in FixedUpdate
 * and reacts to two kinds of callback, triggers for landing and collisions for obstacles. The test
 * loop only steps the host and decides when to jump.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Physics;

/// <summary>A body that runs along +X at a set speed (velocity set each physics step), jumps, lands and dies on obstacles.</summary>
public class RunnerTests
{
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first physics step, because FixedUpdate uses it without a
        /// check.
        /// </summary>
        public Rigidbody Body = null!;
        public float Speed = 5f;
        public int Landings;
        public bool Dead;

        protected internal override void FixedUpdate()
        {
            var v = Body.Velocity;
            // Only X is forced. Y is carried over so that gravity and the jump keep their effect
            // from step to step.
            Body.Velocity = new Vector3(Speed, v.Y, v.Z);
        }

        public void Jump() => Body.Velocity += new Vector3(0, 6f, 0);

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Ground")) Landings++;
        }

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // The track raises collision enters as well, so anything without the obstacle tag is
            // passed over. Setting Speed to 0 then stops FixedUpdate from driving the body into
            // the rock again.
            if (!collision.GameObject.CompareTag("Obstacle")) return;
            Dead = true;
            Speed = 0f;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunnerDiesOnTheObstacleUnlessItJumpsItAndLands(bool jump)
    {
        using var host = Build.Host();
        Build.StaticBox("track", new Vector3(20, -0.5f, 0), new Vector3(60, 1, 4)).GetComponent<BoxCollider>()!.Friction = 0f;
        // A thin trigger from y = 0 to 0.1 on top of the track. The capsule's lower end enters it
        // on each touchdown and leaves it in a jump, which is what Landings counts.
        Build.StaticBox("ground volume", new Vector3(20, 0.05f, 0), new Vector3(60, 0.1f, 4), trigger: true).Tag = "Ground";
        Build.StaticBox("rock", new Vector3(10, 0.5f, 0), Vector3.One).Tag = "Obstacle";
        var runner = host.Context.World.Construct(() =>
        {
            var go = new GameObject("runner");
            go.Transform.Position = new Vector3(0, 0.5f, 0);
            var col = go.AddComponent<CapsuleCollider>();
            col.Radius = 0.3f;
            col.Height = 1f;
            col.Friction = 0f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            var r = go.AddComponent<Runner>();
            r.Body = rb;
            return r;
        });

        bool jumped = false;
        for (int i = 0; i < 250; i++)
        {
            // With 6 units/s upwards the flight lasts about 1.2 s and covers about 6 units, so a
            // jump from x = 7 lands near 13, beyond the rock at 9.5 to 10.5. The flag keeps it to
            // a single jump.
            if (jump && !jumped && runner.transform.Position.X >= 7f) { runner.Jump(); jumped = true; }
            host.Step();
        }

        if (jump)
        {
            Assert.False(runner.Dead);
            Assert.Equal(2, runner.Landings); // touching down at the start, and after the jump
            Assert.True(runner.transform.Position.X > 15f, $"{runner.transform.Position}");
            Assert.InRange(runner.transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal(5f, runner.Body.Velocity.X, 0.05f);
        }
        else
        {
            Assert.True(runner.Dead);
            Assert.Equal(1, runner.Landings);
            Assert.InRange(runner.transform.Position.X, 9.1f, 9.3f); // stopped with its radius (0.3) at the rock's face
        }
    }
}
