namespace Tillora.Game.Scenes;

/// <summary>One part of a scene: a name to tell it by and what it builds on the scene's context.</summary>
public sealed record ScenePart<TContext>(string Name, Action<TContext> Build);
