using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Match;

/// <summary>
/// The team battle of the match manager: joining red or blue, counting the members, the start
/// countdowns, the automatic pick and the start at the team points with the crystals.
/// </summary>
public sealed partial class GameManager
{
    public const string CrystalBlueTemplate = "CrystalBiru";
    public const string CrystalRedTemplate = "CrystalMerah";

    // ---- team scene data ----
    public GameObject? buttonteammerah, buttonteambiru;
    public Button? btnmerah, btnbiru;
    public GameObject? btngomerah, btngobiru;
    public Text? textteamred, textteamblue;
    public Text? texthealt;
    public Image? PlayerHealthBar;
    public Text? waktununggu;
    public GameObject? paneltayangkanautostarttimer, panelgamecontrol, panelanimatxt, buttonnya;
    public Transform[] spawnpointnya = [];
    /// <summary>The team zones: part of the choice, they go with its panel at the start.</summary>
    public List<GameObject> teamZones = new();
    /// <summary>The character objects of the team start, by the object names of <see cref="TeamCharacters.Rows"/>.</summary>
    public Dictionary<string, GameObject> characterObjects = new(StringComparer.Ordinal);

    // ---- team state ----
    public int intmerah, intbiru;
    public bool teamMerahudahdua, teamBiruudahdua;
    public bool mulaibro, udahmulaipak, paketimerpak, terpilihbyotomatis;
    public bool sudah, timerbirutelahend, timerlaju, ternyangkene;
    public bool belumterpanggilmerah, belumterpanggilbiru;

    public int TeamSize => satuvsatu ? 1 : duavdua ? 2 : tigavtiga ? 3 : 0;

    static string LocalTeam => PlayerController.Local?.akujaditeamapayah ?? "";

    public override void Update() => TeamUpdate();

    /// <summary>Every match starts without a team: the property outlives the room it was set in.</summary>
    void TeamsStart()
    {
        if (Net.LocalPlayer.Team != NetTeam.None) Net.LocalPlayer.SetTeam(NetTeam.None);
    }

    // ---- joining ----

    public void akumautimmerah() => Join(NetTeam.Red);

    public void akumautimbiru() => Join(NetTeam.Blue);

    void Join(byte team)
    {
        // A join is news only when the team changes: presses and zone visits repeat.
        var me = Net.LocalPlayer;
        if (me.Team == team) return;
        me.SetTeam(team);
        bool red = team == NetTeam.Red;
        View?.RpcReplacing(red ? nameof(hitungmerah) : nameof(hitungbiru), RpcTarget.AllBuffered);
        View?.Rpc(nameof(ngecekjikapaketimer), RpcTarget.All);
        if (red) PlayerController.Local?.akujaditeammerahbro();
        else PlayerController.Local?.akujaditeambirubro();
    }

    // ---- counting ----

    public void hitungmerah()
    {
        RecountTeams();
        ShowCounts();
        if (!ternyangkene) StartCoroutine(nameof(AutoRespawnMerah));
    }

    public void hitungbiru()
    {
        RecountTeams();
        ShowCounts();
        if (!ternyangkene) StartCoroutine(nameof(AutoRespawnBiru));
    }

    /// <summary>
    /// A player's team can reach this screen after the call that announced it (a joiner gets the kept
    /// calls and the players' properties in their own order), so the count follows the property too.
    /// </summary>
    public override void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PropKeys.Team) && RecountTeams()) ShowCounts();
    }

    /// <summary>Every client counts the same members: the players' team property, not a tally of calls.</summary>
    public static (int Red, int Blue) CountTeams(IEnumerable<NetPlayer> players)
    {
        int red = 0, blue = 0;
        foreach (var p in players)
        {
            if (p.Team == NetTeam.Red) red++;
            else if (p.Team == NetTeam.Blue) blue++;
        }
        return (red, blue);
    }

    /// <summary>Takes the counts from the room; true when they changed.</summary>
    bool RecountTeams()
    {
        var players = Net.CurrentRoom?.Players ?? (IEnumerable<NetPlayer>)[Net.LocalPlayer];
        var (red, blue) = CountTeams(players);
        bool changed = red != intmerah || blue != intbiru;
        intmerah = red;
        intbiru = blue;
        return changed;
    }

    void ShowCounts()
    {
        int size = TeamSize;
        if (intmerah >= size && size > 0) buttonteammerah?.SetActive(false);
        if (intbiru >= size && size > 0) buttonteambiru?.SetActive(false);
        if (textteamred is not null) textteamred.Content = intmerah.ToString(CultureInfo.InvariantCulture);
        if (textteamblue is not null) textteamblue.Content = intbiru.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Per frame: a member who leaves or switches, or a property that lands after its call, changes the counts.</summary>
    void TeamUpdate()
    {
        if (!initeambattle) return;
        int red = intmerah, blue = intbiru;
        if (RecountTeams())
        {
            ShowCounts();
            if (!ternyangkene)
            {
                if (intmerah > red) StartCoroutine(nameof(AutoRespawnMerah));
                if (intbiru > blue) StartCoroutine(nameof(AutoRespawnBiru));
                CheckCountdown();
            }
        }
        if (mulaibro) AutoStartStep(Engine.Time.DeltaTime);
    }

    // ---- the auto-start countdown ----

    public void ngecekjikapaketimer()
    {
        RecountTeams();
        CheckCountdown();
    }

    void CheckCountdown()
    {
        if (!duavdua && !tigavtiga) return;
        if (intmerah >= 1 && intbiru >= 1 && !sudah)
        {
            if (!udahmulaipak)
            {
                mulaibro = paketimerpak = udahmulaipak = true;
            }
            paneltayangkanautostarttimer?.SetActive(true);
        }
        int size = TeamSize;
        if (intmerah == size && intbiru == size)
        {
            paneltayangkanautostarttimer?.SetActive(false);
            sudah = true;
        }
    }

    void AutoStartStep(float dt)
    {
        CurrentHealth -= dt;
        if (texthealt is not null) texthealt.Content = StartText(CurrentHealth);
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = MaxHealth > 0 ? CurrentHealth / MaxHealth : 0;
        if (CurrentHealth < 90 && !terpilihbyotomatis)
        {
            terpilihbyotomatis = true;
            Invoke(nameof(cekbuttonnyabro), 3f);
        }
        if (CurrentHealth < 0)
        {
            mulaibro = false;
            ForcedStart(send: true);
        }
    }

    void ForcedStart(bool send)
    {
        timerlaju = true;
        StartCoroutine(nameof(AutoRespawnBiru));
        StartCoroutine(nameof(AutoRespawnMerah));
        sudah = timerbirutelahend = true;
        if (send) View?.RpcReplacing(nameof(sudahlain), RpcTarget.OthersBuffered);
        CancelInvoke();
    }

    /// <summary>
    /// Another client's countdown ran out: the forced start here, whatever this screen's own countdowns
    /// show, and for a joiner from the kept call. A screen that has started already takes it without effect.
    /// </summary>
    public void sudahlain()
    {
        if (ternyangkene) return;
        // The start is decided: this screen's own start countdown would only count on over the battle.
        mulaibro = false;
        paneltayangkanautostarttimer?.SetActive(false);
        ForcedStart(send: false);
    }

    // ---- the wait countdown ----

    public void StartCoundownTimerBiru()
    {
        time = 600;
        if (waktununggu is not null) waktununggu.Content = "20:00:000";
        if (!sudah) InvokeRepeating(nameof(UpdateTimer), 0f, 0.01f);
    }

    public void UpdateTimer()
    {
        if (sudah) return;
        time -= Engine.Time.DeltaTime;
        if (waktununggu is not null) waktununggu.Content = WaitText(time);
        if (time < 0) ForcedStart(send: true);
    }

    /// <summary>The auto-start countdown as a whole number; a value just under zero reads "0", never "-0".</summary>
    public static string StartText(float seconds) =>
        (Math.Round(seconds, MidpointRounding.ToEven) + 0.0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole minutes and the rounded seconds left of them, two digits each.</summary>
    public static string WaitText(float seconds)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        double rest = Math.Round(seconds % 60f, MidpointRounding.ToEven);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + ((int)rest).ToString("00", CultureInfo.InvariantCulture);
    }

    public void terpaksamulaibiru() => StartCoroutine(nameof(AutoRespawnBiru));

    public void terpaksamulaimerah() => StartCoroutine(nameof(AutoRespawnMerah));

    // ---- the automatic pick ----

    public void cekbuttonnyabro() => TeamPick.Check(this, btnmerah, btngomerah, nameof(pilihbiru));

    public void pilihbiru() => TeamPick.PickBlue(this, btnbiru, btngobiru);

    // ---- completeness and start ----

    public IEnumerator AutoRespawnBiru()
    {
        yield return new WaitForSeconds(1f);
        if (TeamSize == 0) yield break;
        if (intbiru >= TeamSize)
        {
            teamBiruudahdua = true;
            StartCoroutine(nameof(respawnnowbro));
            StartCoroutine(nameof(respawnbirubro));
        }
        if (!satuvsatu && timerbirutelahend)
        {
            teamBiruudahdua = teamMerahudahdua = true;
            StartCoroutine(nameof(respawnbirubro));
            StartCoroutine(nameof(respawnnowbro));
            sudah = true;
        }
    }

    public IEnumerator AutoRespawnMerah()
    {
        yield return new WaitForSeconds(1f);
        if (TeamSize == 0) yield break;
        if (intmerah >= TeamSize)
        {
            teamMerahudahdua = true;
            StartCoroutine(nameof(respawnnowbro));
            StartCoroutine(nameof(respawnbirubro));
        }
        if (!satuvsatu && timerbirutelahend)
        {
            teamBiruudahdua = teamMerahudahdua = true;
            StartCoroutine(nameof(respawnnowbro));
            StartCoroutine(nameof(respawnbirubro));
            sudah = true;
        }
    }

    public IEnumerator respawnbirubro()
    {
        yield return null;
        if (belumterpanggilbiru || belumterpanggilmerah) yield break;
        if (teamMerahudahdua && teamBiruudahdua)
        {
            TeamStart();
            if (OwnsStart(TeamNames.Blue))
            {
                CreateCrystals();
                belumterpanggilbiru = true;
                Engine.Log.Info("terpanggilpakbiru");
            }
        }
        Engine.Log.Info("hahabiru");
    }

    public IEnumerator respawnnowbro()
    {
        yield return null;
        if (belumterpanggilbiru || belumterpanggilmerah) yield break;
        if (teamMerahudahdua && teamBiruudahdua)
        {
            TeamStart();
            if (OwnsStart(TeamNames.Red))
            {
                CreateCrystals();
                belumterpanggilmerah = true;
            }
            Engine.Log.Info("respawnmerah");
        }
        Engine.Log.Info("merahhaha");
    }

    /// <summary>The routine of the local team closes the start; a master still without a team closes it on the blue one.</summary>
    static bool OwnsStart(string routineTeam)
    {
        string team = LocalTeam;
        if (team == routineTeam) return true;
        return routineTeam == TeamNames.Blue && team != TeamNames.Red && team != TeamNames.Blue;
    }

    void TeamStart()
    {
        PlayerController.Local?.RespawnTeam();
        panelgamecontrol?.SetActive(true);
        buttonnya?.SetActive(false);
        // A fighter that crosses the other side's zone on its way to that base stays on its own team.
        foreach (var zone in teamZones) zone.SetActive(false);
        ternyangkene = true;
        panelanimatxt?.SetActive(false);
        apakahbisapak();
    }

    void CreateCrystals()
    {
        // Room objects come from the master only; the others ask nothing.
        if (!Net.IsMasterClient || spawnpointnya.Length < 2) return;
        Net.InstantiateRoomObject(CrystalBlueTemplate, spawnpointnya[1].Position, System.Numerics.Quaternion.Identity);
        Net.InstantiateRoomObject(CrystalRedTemplate, spawnpointnya[0].Position, System.Numerics.Quaternion.Identity);
    }

    // ---- character objects ----

    public void apakahbisapak()
    {
        if (!initeambattle || !ternyangkene) return;
        string key = Prefs.GetString(PrefKeys.Character);
        foreach (var name in TeamCharacters.Shown(key))
            if (characterObjects.TryGetValue(name, out var go)) go.SetActive(true);
    }
}
