using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Menagerie.Engine;
using World = Jitter2.World;

namespace Menagerie.Bench;

/// <summary>
/// One fixed step of a floor with resting boxes, through the engine's physics adapter and through Jitter2
/// driven directly with the same settings (deterministic solver, single thread, same friction and damping).
/// The adapter's share is the difference: syncing poses in, writing them back, and finding contact pairs.
/// The two are measured one after the other, so on a machine busy with other work their ratio swings by
/// ±20% from run to run; compare them on a quiet machine (or with more iterations).
/// Run: dotnet run -c Release --project bench -- --filter '*PhysicsStep*' --job short --inProcess
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Dt = 0.02f;

    [Params(50, 500)]
    public int Boxes;

    /// <summary>False keeps every box awake (the solver's full work each step); true lets the rested boxes sleep.</summary>
    [Params(false, true)]
    public bool Sleep;

    private HeadlessHost? _host;
    private PhysicsWorld? _adapter;
    private World? _direct;

    private IEnumerable<Vector3> Spots()
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(Boxes));
        for (int i = 0; i < Boxes; i++)
            yield return new Vector3((i % side - side / 2) * 1.5f, 0.5f, (i / side - side / 2) * 1.5f);
    }

    [GlobalSetup(Target = nameof(Adapter))]
    public void SetupAdapter()
    {
        _host = new HeadlessHost(frameTime: Dt);
        _host.Context.World.Construct(() =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            foreach (var p in Spots())
            {
                var go = new GameObject("box");
                go.Transform.Position = p;
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
            }
            return ground;
        });
        _adapter = PhysicsWorld.Current;
        _adapter.JitterWorld.AllowDeactivation = Sleep;
        for (int i = 0; i < 200; i++) _adapter.FixedStep(Dt);
    }

    [GlobalSetup(Target = nameof(JitterDirect))]
    public void SetupDirect()
    {
        _direct = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = Sleep };
        var ground = _direct.CreateRigidBody();
        ground.AddShape(new BoxShape(100, 1, 100));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        foreach (var p in Spots())
        {
            var b = _direct.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(1f);
            b.Friction = 0.6f;
            b.Restitution = 0f;
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Dt));
        }
        for (int i = 0; i < 200; i++) _direct.Step(Dt, multiThread: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _direct?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void JitterDirect() => _direct!.Step(Dt, multiThread: false);

    [Benchmark]
    public void Adapter() => _adapter!.FixedStep(Dt);
}
