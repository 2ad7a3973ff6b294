namespace Haoli.Engine;

/// <summary>A scene document or template that cannot be built; the message names file, object and field.</summary>
public sealed class SceneDocumentException(string message) : Exception(message);
