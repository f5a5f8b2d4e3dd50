using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace NearMiss.Bench;

/// <summary>
/// "micro": the engine's idle frame and one physics step under BenchmarkDotNet, for its statistics (mean, error,
/// deviation over many iterations) and its memory diagnoser (bytes allocated per call). Runs in this process;
/// arguments after "micro" go to BenchmarkDotNet (for example --filter *Physics*).
/// </summary>
public static class MicroBench
{
    public static int Run(string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3).WithIterationCount(15))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summaries = BenchmarkSwitcher.FromTypes(new[] { typeof(IdleFrameBench), typeof(PhysicsStepBench) })
            .Run(args.Length == 0 ? new[] { "--filter", "*" } : args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}

/// <summary>One engine frame with many idle behaviours, ticking behaviours or waiting routines.</summary>
public class IdleFrameBench : IDisposable
{
    public enum Load { Idle1000, Update1000, Routines10000 }

    private sealed class Idle : Behaviour { }
    private sealed class Ticking : Behaviour { public int ticks; protected override void Update() => ticks++; }
    private sealed class Waiter : Behaviour { public IEnumerator Wait() { yield return new WaitForSeconds(1e9f); } }

    [Params(Load.Idle1000, Load.Update1000, Load.Routines10000)]
    public Load Case;

    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions());
        switch (Case)
        {
            case Load.Idle1000: for (int i = 0; i < 1000; i++) new SceneObject("idle").AddComponent<Idle>(); break;
            case Load.Update1000: for (int i = 0; i < 1000; i++) new SceneObject("tick").AddComponent<Ticking>(); break;
            case Load.Routines10000:
                var w = new SceneObject("waiter").AddComponent<Waiter>();
                for (int i = 0; i < 10000; i++) w.StartCoroutine(w.Wait());
                break;
        }
        host.Frames(120);
    }

    [GlobalCleanup] public void Cleanup() { host?.Dispose(); host = null; }
    public void Dispose() { Cleanup(); GC.SuppressFinalize(this); }

    [Benchmark] public void Frame() => host!.Frames(1);
}

/// <summary>One 0.02 s step with a car, 40 traffic bodies and 100 static colliders: ours against bare Jitter2.</summary>
public class PhysicsStepBench : IDisposable
{
    private HeadlessHost? host;
    private PhysicsWorld? pw;
    private List<RigidBody>? traffic;
    private JWorld? bare;
    private List<JBody>? bareTraffic;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var (car, t) = PhysicsBench.BuildScene();
        traffic = t;
        host.RunSeconds(1f);
        car.Rigid!.IsKinematic = true;
        car.Rigid.Velocity = new Vector3(0f, 0f, 30f);
        pw = PhysicsWorld.Existing!;
        bare = PhysicsBench.BuildBare(pw, out bareTraffic);
    }

    [GlobalCleanup] public void Cleanup() { bare?.Dispose(); bare = null; host?.Dispose(); host = null; }
    public void Dispose() { Cleanup(); GC.SuppressFinalize(this); }

    [Benchmark(Baseline = true)] public void BareJitter2() { PhysicsBench.SetTraffic(bareTraffic!); bare!.Step(0.02f, false); }

    [Benchmark] public void OurStep() { PhysicsBench.SetTraffic(traffic!); pw!.FixedStep(0.02f); }
}
