using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>Advances the running engine's asset operations once per frame, from a scene object that survives scene loads.</summary>
internal sealed class AssetLoadDriver : Component
{
    private readonly List<AssetOperation> running = [];
    private readonly List<AssetOperation> advancing = [];

    /// <summary>Queues an operation; its first step runs in the next per-frame pass.</summary>
    public static void Start(AssetOperation operation) => EngineRuntime.Current.State.Driver<AssetLoadDriver>("AssetLoading").running.Add(operation);

    protected internal override void Update()
    {
        // Steps may start new operations; those wait for the next frame.
        advancing.AddRange(running);
        foreach (var operation in advancing)
        {
            bool done;
            try
            {
                done = operation.Advance();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                done = true;
            }
            if (done)
            {
                running.Remove(operation);
                operation.Finish();
            }
        }
        advancing.Clear();
    }
}
