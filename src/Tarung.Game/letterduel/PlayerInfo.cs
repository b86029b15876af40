using Tarung.Engine;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// One player's target, collected letters and current letter, and the letter canvas that shows them.
/// The owner streams them; other copies take them over only when they make sense.
/// </summary>
public sealed class PlayerInfo : Component, INetworkObserved
{
    public string Sequence = "";
    public string Stack = "";
    public string _player_name = "";
    public string CurrentState = "";
    public Sprite? StateG, StateT, StateA, StateC;
    public GameObject? playerCanvas;

    private const int TargetRow = 0, CollectedRow = 1;
    private bool _badStateLogged;

    private IDuelNet Net => DuelNet.For(Engine);

    /// <summary>Draws a new target and current letter.</summary>
    public void SetUp()
    {
        if (Net.IsMine(GameObject)) _player_name = Net.LocalNickName;
        playerCanvas = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        Sequence = "";
        Stack = "";
        CurrentState = "";
        var states = PlayerConsts.SEQUENCE_STATES;
        for (int i = 0; i < PlayerConsts.SEQUENCE_NUMBER; i++) Sequence += states[Engine.Random.Range(0, states.Length)];
        CurrentState = states[Engine.Random.Range(0, states.Length)];
        ChangeSprite();
        SetupSequence();
    }

    /// <summary>Applies one letter from a pickup or a wave.</summary>
    public void ReceiveState(string letter)
    {
        CurrentState = letter;
        ChangeSprite();
        // A complete stack stays complete: the win stands whatever is touched afterwards.
        if (Stack.Length >= Sequence.Length) return;
        if (letter.Length == 1 && letter[0] == Sequence[Stack.Length])
        {
            Stack += letter;
            Net.Instantiate("RightSound1", Transform.Position);
            SetupSequence();
            UpdateStack();
        }
        else
        {
            Stack = "";
            CleanStackLetters();
        }
    }

    public void ChangeSprite()
    {
        var sprite = CurrentState switch
        {
            "A" => StateA,
            "T" => StateT,
            "G" => StateG,
            "C" => StateC,
            _ => null,
        };
        if (sprite is null) return;
        if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
    }

    public void CleanSequenceLetters() => CleanRow(TargetRow);
    public void CleanStackLetters() => CleanRow(CollectedRow);

    public void SetupSequence()
    {
        CleanSequenceLetters();
        for (int slot = 0; slot < PlayerConsts.SEQUENCE_NUMBER && slot < Sequence.Length; slot++)
            Icon(slot, TargetRow, PlayerConsts.IconOf(Sequence[slot].ToString()))?.SetActive(true);
    }

    public void UpdateStack()
    {
        CleanStackLetters();
        for (int slot = 0; slot < Stack.Length && slot < PlayerConsts.SEQUENCE_NUMBER; slot++)
            Icon(slot, CollectedRow, PlayerConsts.IconOf(Stack[slot].ToString()))?.SetActive(true);
    }

    private void CleanRow(int row)
    {
        for (int slot = 0; slot < PlayerConsts.SEQUENCE_NUMBER; slot++)
            for (int icon = 0; icon < PlayerConsts.SEQUENCE_STATES.Length; icon++)
                Icon(slot, row, icon)?.SetActive(false);
    }

    // The canvas is template data: a missing child reads as nothing rather than an index error.
    private GameObject? Icon(int slot, int row, int icon)
    {
        if (playerCanvas == null || icon < 0) return null;
        var t = playerCanvas.Transform;
        if (slot >= t.ChildCount) return null;
        t = t.GetChild(slot);
        if (row >= t.ChildCount) return null;
        t = t.GetChild(row);
        return icon < t.ChildCount ? t.GetChild(icon).GameObject : null;
    }

    // ---- streamed state ----

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Sequence);
            stream.Write(Stack);
            stream.Write(CurrentState);
            stream.Write(_player_name);
            return;
        }
        string sequence = stream.ReadString();
        string stack = stream.ReadString();
        string current = stream.ReadString();
        string name = stream.ReadString();
        ApplyStreamed(sequence, stack, current, name, stream.Sender?.ActorNumber ?? 0);
    }

    /// <summary>
    /// Takes over the owner's state when it is one the canvas can show: five letters, a stack that
    /// is a prefix of them, a known current letter and a name within the nickname limit.
    /// Anything else is ignored, logged once.
    /// </summary>
    public bool ApplyStreamed(string sequence, string stack, string current, string name, int senderActor)
    {
        // An owner's copy streams once before its set-up has run: nothing to show yet, nothing wrong.
        if (sequence.Length == 0 && stack.Length == 0 && current.Length == 0) return false;
        if (!IsSound(sequence, stack, current, name))
        {
            if (!_badStateLogged)
            {
                _badStateLogged = true;
                Engine.Log.Warning($"Letter duel: ignored a malformed player state from actor {senderActor} for {Name}.");
            }
            return false;
        }
        Sequence = sequence;
        Stack = stack;
        CurrentState = current;
        _player_name = LobbyText.Clean(name, NetworkClient.MaxNicknameLength);
        ChangeSprite();
        UpdateStack();
        SetupSequence();
        return true;
    }

    public static bool IsSound(string? sequence, string? stack, string? current, string? name)
    {
        if (sequence is null || stack is null || current is null || name is null) return false;
        if (sequence.Length != PlayerConsts.SEQUENCE_NUMBER) return false;
        foreach (char c in sequence) if (!PlayerConsts.IsLetter(c)) return false;
        if (!sequence.StartsWith(stack, StringComparison.Ordinal)) return false;
        return PlayerConsts.IconOf(current) >= 0 && name.Length <= NetworkClient.MaxNicknameLength;
    }
}
