namespace Tillora.Game.Scenes;

/// <summary>
/// One contribution to the farm scene. <see cref="MainScene"/> finds every non-abstract implementation
/// in the game assembly (it needs a parameterless constructor), sorts them by <see cref="Order"/> and
/// calls <see cref="Build"/> in that order.
/// Orders: 100 world and fields, 200 header, buttons and truck, 300 pool/notifications/effects,
/// 400-499 dialogs, 900 tutorial, 950 toasts.
/// </summary>
public interface IMainScenePart
{
    int Order { get; }

    void Build(MainSceneContext ctx);
}

/// <summary>One contribution to the start (loading) scene, built in <see cref="Order"/> like the farm's parts.</summary>
public interface IStartScenePart
{
    int Order { get; }

    void Build(StartSceneContext ctx);
}
