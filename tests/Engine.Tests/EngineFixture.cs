/*
 * Gives the engine tests a ready runtime and a component that records its callbacks. World loads
 * an empty scene and wraps the runtime in a headless host, so time moves only when a test steps
 * it. Probe writes its Id and the callback's name to its Trace.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;

namespace TidyRooms.Engine.Tests;

/// <summary>A runtime with one empty scene, stepped at 1/60 s.</summary>
public sealed class World
{
    public World()
    {
        Runtime = new Runtime();
        Runtime.RegisterScene("Empty", _ => { });
        // Nodes need an active scene to go into, so this comes before any Add.
        Runtime.LoadSceneNow("Empty");
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<string> Trace { get; } = [];

    public Node Add(string name, Node? parent = null)
    {
        var n = new Node(name, parent);
        // A child enters the scene through its parent, so only a root is added here.
        if (parent == null) Runtime.AddToScene(n);
        return n;
    }

    public void Step(int frames = 1) => Host.Step(frames);
}

/// <summary>Writes what happens to it into a trace.</summary>
public class Probe : Component
{
    /// <summary>
    /// Replaceable, so that several probes can share one list and show their relative order.
    /// </summary>
    public List<string> Trace = [];
    public string Id = "p";
    protected internal override void Awake() => Trace.Add(Id + ":Awake");
    protected internal override void OnEnable() => Trace.Add(Id + ":OnEnable");
    protected internal override void Start() => Trace.Add(Id + ":Start");
    protected internal override void Update() => Trace.Add(Id + ":Update");
    protected internal override void LateUpdate() => Trace.Add(Id + ":LateUpdate");
    protected internal override void OnDisable() => Trace.Add(Id + ":OnDisable");
    protected internal override void OnDestroy() => Trace.Add(Id + ":OnDestroy");
    /// <summary>
    /// Public because the tests have it called by its name.
    /// </summary>
    public void Ping() => Trace.Add(Id + ":Ping");
    public void PingWith(int x) => Trace.Add(Id + ":PingWith " + x);
}
