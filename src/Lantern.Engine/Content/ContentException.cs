namespace Lantern.Engine;

/// <summary>A problem found in a content file, with where it is: "file:line:col: message".</summary>
public sealed class ContentError(string file, int line, int column, string message, bool isWarning = false)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string Message { get; } = message;

    /// <summary>A warning: the file works, but a player would likely meet a fault (lint still exits 0).</summary>
    public bool IsWarning { get; } = isWarning;

    public override string ToString() => $"{File}:{Line}:{Column}: {(IsWarning ? "warning: " : "")}{Message}";
}

/// <summary>Thrown when a content file cannot be used; carries every error found in it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(string.Join(Environment.NewLine, errors)) => Errors = errors;
    public ContentException(ContentError error) : this([error]) { }
    public ContentException() : this([]) { }
    public ContentException(string message) : base(message) => Errors = [];
    public ContentException(string message, Exception inner) : base(message, inner) => Errors = [];

    public IReadOnlyList<ContentError> Errors { get; }
}
