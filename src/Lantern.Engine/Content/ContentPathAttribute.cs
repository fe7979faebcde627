namespace Lantern.Engine;

/// <summary>
/// Marks a string setting that names a file under content/ (a texture, a model, a sound clip). Scene
/// files give it as a content-relative path; the loader refuses paths that leave content/ and names
/// that match no file.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentPathAttribute : Attribute;
