using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>Holds the frame rate at <see cref="target"/>; at quit clears the one-run flags and saves.</summary>
public sealed class Frameratetarget : Component
{
    public int target = 30;

    public override void Awake()
    {
        Engine.Time.VSyncCount = 0;
        Engine.Time.TargetFrameRate = target;
    }

    public override void Update()
    {
        if (Engine.Time.TargetFrameRate != target) Engine.Time.TargetFrameRate = target;
    }

    public override void OnApplicationQuit()
    {
        var record = GameControl.control;
        if (record == null)
        {
            Engine.Log.Warning("Frameratetarget: no save record to save at quit");
            return;
        }
        record.ClearOneRunFlags();
        record.Save();
    }
}
