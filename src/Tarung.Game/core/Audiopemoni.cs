/*
 * Forwards each parameterless call to AudioManager under a fixed sound name, matched exactly, case
 * included; a name missing from its list only logs a warning, and KakiSatu and KakijDua share
 * "kaki".
 */
namespace Tarung.Game.Core;

/// <summary>More animation-event sounds; the method names are what the clips call.</summary>
public sealed class Audiopemoni : Tarung.Engine.Component
{
    public void PlayJump() => AudioManager.instance.PlaySound("jump");
    public void JumpCappel() => AudioManager.instance.PlaySound("jumpcap");
    public void Diebro() => AudioManager.instance.PlaySound("die");
    public void KakiSatu() => AudioManager.instance.PlaySound("kaki");
    public void KakijDua() => AudioManager.instance.PlaySound("kaki");
    public void bunyiTholl() => AudioManager.instance.PlaySound("tholl");
    public void apihitam() => AudioManager.instance.PlaySound("coolfire");
}
