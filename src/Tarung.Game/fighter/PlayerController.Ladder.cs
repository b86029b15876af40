using Tarung.Engine;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// The transformation ladder and the big form.
public sealed partial class PlayerController
{
    /// <summary>Presses counted by the ladder and the big form; 0 in the base form.</summary>
    public int kastor;
    public bool kastored;
    public bool qrv2, qrv3, qrv4, qrvg, qrvb, eq, meq;

    public const float LadderReturnDelay = 65f;
    public const float BigFormLength = 25f;

    /// <summary>The ladder stage a copy shows, 1 (also the base form) to 8.</summary>
    public int Stage => meq ? 8 : eq ? 7 : qrvb ? 6 : qrvg ? 5 : qrv4 ? 4 : qrv3 ? 3 : qrv2 ? 2 : 1;

    // Exactly one stage flag is on: a late or repeated call cannot leave two on.
    void SetStageFlags(int k)
    {
        qrv = k == 1; qrv2 = k == 2; qrv3 = k == 3; qrv4 = k == 4;
        qrvg = k == 5; qrvb = k == 6; eq = k == 7; meq = k == 8;
    }

    void RefillForForm()
    {
        CurrentBullets = 10;
        if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = 0;
        CancelInvoke(nameof(apanyamas));
        chargeBtn = 0;
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
    }

    // ---- the ladder ----

    /// <summary>The "BerubahTarn" press on the owner: one stage per press, the ninth only charges.</summary>
    public void BerubahTarnPress()
    {
        kastor += 1;
        int n = kastor;
        if (n is >= 1 and <= 9)
        {
            m_Animator?.SetBool(n == 9 ? LadderStages.NinthCharge : LadderStages.All[n - 1].Charge, true);
            View?.Rpc(nameof(tarnchargerpc), RpcTarget.All, 2 * n - 1);
        }
        if (n is >= 1 and <= 8)
        {
            var s = LadderStages.All[n - 1];
            if (n == 1) RefillForForm();
            m_Animator?.SetTrigger(s.Trigger);
            if (n == 1) cekmagazine();
            View?.Rpc(nameof(tarnberubah), RpcTarget.All, n);
            kastored = true;
            Speed = s.Speed;
            SetStageFlags(n);
            m_Animator?.SetBool(s.Charge, false);
        }
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
    }

    public void tarnberubah(int k)
    {
        if (k is < 1 or > 8) return;
        var s = LadderStages.All[k - 1];
        CurrentBullets = 10;
        if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = 0;
        CancelInvoke(nameof(apanyamas));
        if (Owning) View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
        else UpdateMagazineLocal();
        m_Animator?.SetTrigger(s.Trigger);
        cekmagazine();
        m_Animator?.SetBool(s.Charge, false);
        kastored = true;
        SetStageFlags(k);
    }

    public void tarnchargerpc(int code)
    {
        if (code is < 1 or > 18) return;
        int k = (code + 1) / 2;
        m_Animator?.SetBool(k == 9 ? LadderStages.NinthCharge : LadderStages.All[k - 1].Charge, code % 2 == 1);
    }

    public void tarntoqrvsprite() => StageEvent(1);
    public void qrvtoqrv2sprite() => StageEvent(2);
    public void qrv2toqrv3sprite() => StageEvent(3);
    public void qrv3toqrv4sprite() => StageEvent(4);
    public void qrv4toqrvgsprite() => StageEvent(5);
    public void qrvgtoqrvbsprite() => StageEvent(6);
    public void qrvbtoeqsprite() => StageEvent(7);
    public void eqtomeqsprite() => StageEvent(8);

    /// <summary>A stage clip reached its look: every copy changes its own; only the owner restates it for joiners and times the return.</summary>
    void StageEvent(int k)
    {
        ShowStage(k);
        if (!Owning) return;
        View?.RpcReplacing(nameof(tarntoqrvrpcnya), RpcTarget.AllBuffered, k);
        if (k == 8) Invoke(nameof(qrvketarn), LadderReturnDelay);
    }

    void ShowStage(int k)
    {
        if (m_Animator is not null)
            for (int layer = 1; layer <= 8; layer++) m_Animator.SetLayerWeight(layer, layer == k ? 1f : 0f);
        SetStageFlags(k);
        kastored = true;
    }

    public void tarntoqrvrpcnya(int k)
    {
        if (k is < 1 or > 8) return;
        ShowStage(k);
    }

    /// <summary>Back to the base form, on the owner 65 s after the last stage; the others follow its call.</summary>
    public void qrvketarn()
    {
        m_Animator?.SetTrigger("bigtosmall");
        BackToBase();
        if (Owning) View?.RpcReplacing(nameof(qrvketarnrpc), RpcTarget.AllBuffered);
    }

    public void qrvketarnrpc()
    {
        BackToBase();
        m_Animator?.SetTrigger("bigtosmall");
    }

    void BackToBase()
    {
        if (m_Animator is not null)
        {
            m_Animator.SetLayerWeight(0, 1f);
            for (int layer = 1; layer <= 8; layer++) m_Animator.SetLayerWeight(layer, 0f);
        }
        kastor = 0;
        kastored = false;
        Speed = 5f;
        SetStageFlags(1);
    }

    // ---- the big form ----

    /// <summary>The "Berubahkastor" press on the owner: the first press starts the big form, the second ends it everywhere.</summary>
    public void BerubahKastorPress()
    {
        kastor += 1;
        if (kastor == 1)
        {
            RefillForForm();
            m_Animator?.SetTrigger("kastokas");
            cekmagazine();
            if (!glboy)
            {
                // The form is state: a joiner gets only the latest start or end, never a finished form.
                View?.RpcReplacing(nameof(kastorberubah), RpcTarget.AllBuffered, true);
                Invoke(nameof(HentikanKastor), BigFormLength);
            }
            kastored = true;
            Speed = oska ? 3f : 9f;
            oska = false;
        }
        else if (kastor == 2)
        {
            EndBigForm();
            if (!glboy) View?.RpcReplacing(nameof(kastorberubah), RpcTarget.AllBuffered, false);
        }
    }

    /// <summary>Starts (true) or ends (false) the big form on every copy.</summary>
    public void kastorberubah(bool big)
    {
        if (!big)
        {
            if (!Owning) EndBigForm();
            CancelInvoke(nameof(HentikanKastor));
            return;
        }
        CurrentBullets = 10;
        if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = 0;
        CancelInvoke(nameof(apanyamas));
        if (Owning) View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
        else UpdateMagazineLocal();
        m_Animator?.SetTrigger("kastokas");
        cekmagazine();
        Invoke(nameof(HentikanKastor), BigFormLength);
        kastored = true;
        Speed = oska ? 3f : 9f;
        if (!oska) oska = !kastribro;
        // The big form has no grapple on any screen: the owner's press switches it off right after this,
        // and every other copy does the same here, so the Amido moves take one branch everywhere.
        if (!Owning) oska = false;
    }

    /// <summary>The character has a big form (template value).</summary>
    public bool hasBigForm;

    /// <summary>Whether this copy shows the big form's look now.</summary>
    public bool BigLookShown => hasBigForm && m_Animator is { } a && a.GetLayerWeight(blacktarn ? 2 : 1) > 0.5f;

    /// <summary>The big-form clip's look.</summary>
    public void Kastokasyo()
    {
        if (m_Animator is null) return;
        if (!blacktarn) m_Animator.SetLayerWeight(1, 1f);
        else
        {
            m_Animator.SetLayerWeight(1, 0f);
            m_Animator.SetLayerWeight(2, 1f);
            if (oska) plimglindingan?.SetActive(false);
        }
    }

    /// <summary>The big form's timed end (25 s after a start).</summary>
    public void HentikanKastor()
    {
        m_Animator?.SetTrigger("bigtosmall");
        BigLook(false);
        kastor = 0;
        Speed = 5f;
        kastored = false;
        GrappleBack(fromTimer: true);
        if (Owning && !glboy) View?.RpcReplacing(nameof(kastorberubah), RpcTarget.AllBuffered, false);
    }

    void EndBigForm()
    {
        BigLook(false);
        m_Animator?.SetTrigger("bigtosmall");
        kastor = 0;
        kastored = false;
        GrappleBack(fromTimer: false);
    }

    void BigLook(bool big)
    {
        if (m_Animator is null) return;
        if (blacktarn)
        {
            m_Animator.SetLayerWeight(1, big ? 0f : 1f);
            m_Animator.SetLayerWeight(2, big ? 1f : 0f);
        }
        else
        {
            m_Animator.SetLayerWeight(0, 1f);
            m_Animator.SetLayerWeight(1, big ? 1f : 0f);
        }
    }

    void GrappleBack(bool fromTimer)
    {
        if (fromTimer)
        {
            if (oska) plimglindingan?.SetActive(true);
            if (!oska && !kastribro)
            {
                oska = true;
                plimglindingan?.SetActive(true);
            }
        }
        else if (!oska) oska = !kastribro;
    }
}
