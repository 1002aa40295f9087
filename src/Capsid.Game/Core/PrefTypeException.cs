namespace Capsid.Game.Core;

/// <summary>A preference used with a value kind other than the one recorded for its key: a programming error.</summary>
public class PrefTypeException : Exception
{
    public PrefTypeException() { }
    public PrefTypeException(string message) : base(message) { }
    public PrefTypeException(string message, Exception inner) : base(message, inner) { }
}
