namespace System.Runtime.CompilerServices;

// Records need this type; netstandard2.0 doesn't have it.
internal static class IsExternalInit { }
