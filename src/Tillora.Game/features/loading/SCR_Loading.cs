using System.Collections;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Loading;

/// <summary>
/// The start scene's loading screen: loads the farm scene "Main" in the background with its activation
/// held, and fills the bar in fixed steps of 0.005, one step per 0.01 s wait (at most one a frame). Only
/// when the bar is full does it show the completion text and let the farm scene take over.
/// </summary>
public sealed class SCR_Loading : Component
{
    /// <summary>The scene loaded behind the bar.</summary>
    public const string TargetScene = "Main";

    public const float Step = 0.005f;

    /// <summary>The bar's progress, 0 at start.</summary>
    public float i;

    private readonly Wait _stepWait = Wait.Seconds(0.01f);

    /// <summary>The background load under way, once started.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>Number of bar steps taken so far.</summary>
    public int Steps { get; private set; }

    protected override void OnStart() => StartRoutine(Load());

    private LoadingParts? _parts;

    /// <summary>The bar's fill and the status text, as the builder made them.</summary>
    public LoadingParts Parts => _parts ?? throw new InvalidOperationException("The loading screen was not given its parts: LoadingBuilder builds it.");

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(LoadingParts parts) => _parts = parts;

    private IEnumerator Load()
    {
        yield return null;
        var operation = Scene.LoadAsync(TargetScene);
        operation.AllowActivation = false;
        Operation = operation;
        while (!operation.IsDone)
        {
            i += Step;
            Steps++;
            yield return _stepWait;
            Parts.fill.FillAmount = Math.Min(i, 1f);
            if (i >= 1f)
            {
                Parts.txt.text = DeviceLanguage.Pick("Successful", "Hoàn thành");
                operation.AllowActivation = true;
            }
        }

        yield return null;
    }
}
