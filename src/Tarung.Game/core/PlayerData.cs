/*
 * Holds plain values and no logic; PlayerDataFile finds the fields by reflection and copies them
 * to and from the save file. It takes public instance fields only, and each must be a bool, an int
 * or a string, or its setup throws. A field that a file lacks keeps its default of false, 0 or
 * null, while a name in the file that has no field here makes the whole file unreadable.
 */
namespace Tarung.Game.Core;

/// <summary>
/// The record the save file holds. Field order is the file order and the field
/// names are the file's member names, so neither may change.
/// </summary>
[Serializable]
public sealed class PlayerData
{
    public bool udahtampil;
    /// <summary>
    /// Null is stored as its own record, so it comes back as null and not as an empty text.
    /// </summary>
    public string? usernameku;
    public int hitung;
    public string? wwwurl;
    public bool sudahdibeli;
    public bool udahjoin;
    public bool udahlike;
    public bool udahsubs;
    public bool udahjdis;
    public bool rewarrequest;
    public int totalkill;
    public bool sudahdirequest;
    public bool iamcheater;
    public bool telahtercapai100;
    public bool propackpellar;
    public bool firsttimeplaying;
    /// <summary>
    /// Stored as four bytes and read back without a range check, so code using it must tolerate any
    /// int.
    /// </summary>
    public int currentDie;
    public bool propackwenl;
    public bool tarn;
    public bool pellar;
    public bool pirsol;
    public bool Noffa;
    public bool Quillon;
    public bool Fenn;
    public bool sorriko;
    public bool wenlaki;
    public bool Tulb;
    public bool Umbrak;
    public bool Ulvast;
    public bool Hit;
    public bool Ombrel;
    public bool Oska;
    public bool Velmo;
    public bool Dromi;
    public string? akuteamapa;
    public int swipecount;
    public bool btntov;
    public int CurrentHealth;
    public bool notigagal;
    public int currentScore;
    public bool btnFenn;
    public string? levelnya;
    public bool zorvik;
    public bool awalan;
    public bool udahenam;
    public bool btncharge;
    public string? cobascore;
    public bool guider;
    public bool setcontrol;
    public bool howizerbtn;
    public bool flymode;
    public int playerLevel;
    public bool showed;
    public bool controlbtn;

    // Spare flags: stored, unused.
    public bool b1, b2, b3, b4, b5, b6, b7, b8, b9, b10;
    /// <summary>
    /// Fields sharing one declaration are still separate members, stored left to right.
    /// </summary>
    public bool b11, b12, b13, b14, b15, b16, b17, b18, b19, b20;
    public bool b21, b22, b23, b24, b25, b26, b27, b28, b29, b30;
    public bool b31, b32, b33, b34, b35, b36, b37, b38, b39, b40;
    public bool b41, b42, b43, b44, b45, b46, b47, b48, b49, b50;
    public bool b51, b52, b53, b54, b55, b56, b57, b58, b59, b60;
    public bool b61, b62, b63, b64, b65, b66, b67, b68, b69, b70;
    public bool b71, b72, b73, b74, b75, b76, b77, b78, b79, b80;
    public bool b81, b82, b83, b84, b85, b86, b87, b88, b89, b90;
    public bool b91, b92, b93, b94, b95, b96, b97, b98, b99, b100;
}
