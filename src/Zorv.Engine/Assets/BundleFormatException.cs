namespace Zorv.Engine.Assets;

/// <summary>Model bundle data that cannot be read: not a glTF binary, cut short, damaged, or without a model in it.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
