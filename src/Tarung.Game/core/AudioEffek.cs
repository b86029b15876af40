/*
 * Gives animation events parameterless methods that each hand one fixed sound name to the shared
 * AudioManager. No method keeps state or calls another, so events may fire in any order. The
 * manager is looked up anew on every call, so AudioManager.instance must be usable by the time an
 * event fires. Method name and sound name are separate contracts: the clips bind to the first, the
 * manager receives the second, and the two differ in several places.
 */
namespace Tarung.Game.Core;

/// <summary>
/// Sounds called by the characters' animation events. The method names are what the
/// animation clips call, so they must not change.
/// </summary>
public sealed class AudioEffek : Tarung.Engine.Component
{
    /// <summary>
    /// Sends "teleportdua", without the method's inner s; teleports drops its last s likewise, so
    /// searching for the method name does not find the sound.
    /// </summary>
    public void teleportsdua() => AudioManager.instance.PlaySound("teleportdua");
    public void teleports() => AudioManager.instance.PlaySound("teleport");
    public void cakar() => AudioManager.instance.PlaySound("cakar");
    public void explodebig() => AudioManager.instance.PlaySound("explodebig");
    public void flap() => AudioManager.instance.PlaySound("flap");
    public void mirrel() => AudioManager.instance.PlaySound("mirrel");
    public void blastkecil() => AudioManager.instance.PlaySound("blastkecil");
    public void shootkecil() => AudioManager.instance.PlaySound("shootkecil");
    /// <summary>
    /// The sound is "fenntiga", not the method's own name, unlike fenndua and fennflik, which pass
    /// theirs unchanged.
    /// </summary>
    public void fennpapa() => AudioManager.instance.PlaySound("fenntiga");
    public void fenndua() => AudioManager.instance.PlaySound("fenndua");
    public void fennflik() => AudioManager.instance.PlaySound("fennflik");
    public void midoteriak() => AudioManager.instance.PlaySound("midoteriak");
    public void midoteriak2() => AudioManager.instance.PlaySound("midoteriak2");
    public void apshoot() => AudioManager.instance.PlaySound("apshoot");
    /// <summary>
    /// The suffix "sound" belongs to the method only; the manager is asked for "kastokas".
    /// </summary>
    public void kastokassound() => AudioManager.instance.PlaySound("kastokas");
    public void jumpbiasa() => AudioManager.instance.PlaySound("jumpbiasa");
    public void spertip() => AudioManager.instance.PlaySound("spertip");
    public void pontic() => AudioManager.instance.PlaySound("pontic");
    public void cahaya() => AudioManager.instance.PlaySound("cahaya");
    public void kaca() => AudioManager.instance.PlaySound("kaca");
    /// <summary>
    /// Half the method's name, with its capital P kept: the string goes to the manager exactly as
    /// written.
    /// </summary>
    public void Plimplim() => AudioManager.instance.PlaySound("Plim");
    public void kaca2() => AudioManager.instance.PlaySound("kaca2");
    /// <summary>
    /// vs1, vs2 and vs3 ask for "pell1", "pell2" and "pell3": the numbers match but the stem does
    /// not. To change the sound, edit the string and leave the method name alone.
    /// </summary>
    public void vs1() => AudioManager.instance.PlaySound("pell1");
    public void vs2() => AudioManager.instance.PlaySound("pell2");
    public void vs3() => AudioManager.instance.PlaySound("pell3");
    public void wave() => AudioManager.instance.PlaySound("wave");
    public void impact() => AudioManager.instance.PlaySound("impact");
    public void terrin() => AudioManager.instance.PlaySound("terrin");
    public void zorvikback() => AudioManager.instance.PlaySound("zorvikback");
    /// <summary>
    /// Asks for "zorvik", while zorvikback passes its full name, so the two request different
    /// sounds.
    /// </summary>
    public void zorvikaudio() => AudioManager.instance.PlaySound("zorvik");
    public void die() => AudioManager.instance.PlaySound("die");
    public void hurt() => AudioManager.instance.PlaySound("hurt");
    public void hurtf() => AudioManager.instance.PlaySound("hurtf");
    public void kaki() => AudioManager.instance.PlaySound("kaki");
    public void darrowel() => AudioManager.instance.PlaySound("darrowel");
    public void tendrak() => AudioManager.instance.PlaySound("tendrak");
    public void tameng() => AudioManager.instance.PlaySound("tameng");
    public void voltrin() => AudioManager.instance.PlaySound("voltrin");
    public void omnik() => AudioManager.instance.PlaySound("omnik");
    public void aerlin() => AudioManager.instance.PlaySound("aerlin");
    public void asap() => AudioManager.instance.PlaySound("asap");
    public void power() => AudioManager.instance.PlaySound("power");
    public void slaz() => AudioManager.instance.PlaySound("slaz");
    public void jump() => AudioManager.instance.PlaySound("jump");
    public void duar() => AudioManager.instance.PlaySound("duar");
    public void eagle() => AudioManager.instance.PlaySound("eagle");
    public void macan() => AudioManager.instance.PlaySound("macan");
    public void frog() => AudioManager.instance.PlaySound("frog");
    public void cocu() => AudioManager.instance.PlaySound("cocu");
    public void cat() => AudioManager.instance.PlaySound("cat");
    public void knife() => AudioManager.instance.PlaySound("knife");
    public void splash() => AudioManager.instance.PlaySound("splash");
    public void ice() => AudioManager.instance.PlaySound("ice");
    public void ice2() => AudioManager.instance.PlaySound("ice2");
    public void fire() => AudioManager.instance.PlaySound("fire");
    public void fire2() => AudioManager.instance.PlaySound("fire2");
    public void swing() => AudioManager.instance.PlaySound("swing");
    /// <summary>
    /// Not another route to ice2: this one asks for "icebeku", while ice2 asks for "ice2".
    /// </summary>
    public void icetwo() => AudioManager.instance.PlaySound("icebeku");
    public void bomkecil() => AudioManager.instance.PlaySound("bomkecil");
    public void bomkecil2() => AudioManager.instance.PlaySound("bomkecil2");
    public void bombesar() => AudioManager.instance.PlaySound("bombesar");
    /// <summary>
    /// The sound goes by the short name "spk", so look for that when tracing it.
    /// </summary>
    public void sparrek() => AudioManager.instance.PlaySound("spk");
    public void c() => AudioManager.instance.PlaySound("c");
    public void lempar() => AudioManager.instance.PlaySound("lempar");
    public void kena() => AudioManager.instance.PlaySound("kena");
    /// <summary>
    /// The sound name is lower case and lacks the method's final "wah".
    /// </summary>
    public void Kunainyalahwah() => AudioManager.instance.PlaySound("kunainyalah");
    /// <summary>
    /// Differs from its sound name only in case: the method has capitals, the string has none.
    /// </summary>
    public void FastMove() => AudioManager.instance.PlaySound("fastmove");
    public void brevo() => AudioManager.instance.PlaySound("brevo");
    public void brevo2() => AudioManager.instance.PlaySound("brevo2");
    public void pedang() => AudioManager.instance.PlaySound("pedang");
    public void tendang() => AudioManager.instance.PlaySound("tendang");
    public void tendangdua() => AudioManager.instance.PlaySound("tendangdua");
    /// <summary>
    /// Asks for "bs", not for the method's name.
    /// </summary>
    public void bigsmash() => AudioManager.instance.PlaySound("bs");
    public void tholl() => AudioManager.instance.PlaySound("tholl");
    /// <summary>
    /// One letter apart from tholl, in method and sound alike; a slip between them still compiles
    /// and requests the other sound.
    /// </summary>
    public void thollk() => AudioManager.instance.PlaySound("thollk");
}
