namespace Vellora.Engine;

/// <summary>A stretch of label text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);
