/*
 * Gives engine tests a quiet, seeded host and a component that records the engine's calls on it.
 * Recorders given the same journal list write into it in call order, so a test can check the order
 * across several objects, while the counters show how often one recorder was called.
 */
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Tests;

/// <summary>A component that writes what the engine calls on it into a shared journal.</summary>
internal class Recorder(List<string> journal, string tag) : Component
{
    public List<string> Journal { get; } = journal;

    public string Tag { get; } = tag;

    public int Updates { get; private set; }

    public int PhysicsSteps { get; private set; }

    public int Starts { get; private set; }

    public int Destroys { get; private set; }

    /// <summary>Runs inside the per-frame step, after it is journalled.</summary>
    public Action<Recorder>? OnEachUpdate { get; set; }

    protected internal override void OnCreate() => Journal.Add($"{Tag}.create");

    protected internal override void OnStart()
    {
        Starts++;
        Journal.Add($"{Tag}.start");
    }

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        Journal.Add($"{Tag}.physics");
    }

    protected internal override void OnUpdate()
    {
        Updates++;
        Journal.Add($"{Tag}.update");
        // Updates already includes this frame, so a callback that acts at 3 runs in the third
        // update.
        OnEachUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Destroys++;
        Journal.Add($"{Tag}.destroy");
    }

    /// <summary>
    /// Waits before it writes, so the first entry comes only once the sequence is resumed after a
    /// frame. It never ends by itself.
    /// </summary>
    public IEnumerator<Wait> EveryFrame()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Journal.Add($"{Tag}.sequence");
        }
    }
}

internal static class TestKit
{
    public static HeadlessHost Host(int seed = 1) => HeadlessHost.CreateBare(seed, new Log { EchoToConsole = false });

    /// <summary>
    /// The name serves as both object name and journal tag, so an object "a" writes "a.create".
    /// </summary>
    public static Recorder AddRecorder(this World world, List<string> journal, string name, SceneObject? parent = null) =>
        world.CreateObject(name, parent).AddComponent(new Recorder(journal, name));
}
