namespace Haoli.Engine;

/// <summary>Marks a non-public field that scene documents may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field or property that scene documents must not set (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSettingAttribute : Attribute { }
