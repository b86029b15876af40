namespace Tarung.Game.LetterDuel;

/// <summary>The duel's fixed numbers and its four letters.</summary>
public static class PlayerConsts
{
    public const int SEQUENCE_NUMBER = 5;
    /// <summary>The letters in icon order: A is icon 0, T icon 1, G icon 2, C icon 3.</summary>
    public static readonly string[] SEQUENCE_STATES = ["A", "T", "G", "C"];
    public const int PLAYER_NUMBER = 2;

    /// <summary>Icon index of a letter, or -1 for anything else.</summary>
    public static int IconOf(string? letter) => letter is null ? -1 : Array.IndexOf(SEQUENCE_STATES, letter);

    public static bool IsLetter(char c) => c is 'A' or 'T' or 'G' or 'C';
}
