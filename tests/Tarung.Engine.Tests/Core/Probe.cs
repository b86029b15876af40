/*
 * Gives tests a component whose hooks leave a written trace, with callbacks to run test code
 * inside a frame. Each probe has its own Journal unless a test assigns another.
 */
using System.Collections;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    /// <summary>
    /// Label is read on each call, so entries made before it is changed keep the old prefix.
    /// </summary>
    private void Add(string what) => Journal.Add($"{Label}.{what}");
    public override void Awake() => Add("Awake");
    public override void OnEnable() => Add("OnEnable");
    public override void Start() { Add("Start"); OnStart?.Invoke(this); }
    public override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnApplicationQuit() => Add("Quit");

    public int Calls;
    public void Ping() { Calls++; Add("Ping"); }

    /// <summary>
    /// Counter(3) records tick0 to tick2 and ends on the fourth advance.
    /// </summary>
    public IEnumerator Counter(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Add($"tick{i}");
            yield return null;
        }
    }
}
