using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>Hit points with died, damage and rebirth events; a touching "Bullet" takes 2.</summary>
public class Health : Component, IContactHandler2D
{
    public const string BulletTag = "Bullet";

    public float m_HP = 10f;
    public float m_MaxHP = 10f;
    public string m_Team = "";
    public TransformEvent m_OnDied = new();
    public FloatEvent m_OnTakeDamage = new();
    public VoidEvent m_OnRebirth = new();

    public float HP { get => m_HP; set => m_HP = value; }
    public float MaxHP => m_MaxHP;
    public string Team => m_Team;

    public void TakeDamage(float damage)
    {
        m_HP = Math.Clamp(m_HP - damage, 0f, m_MaxHP);
        m_OnTakeDamage.Invoke(damage);
        // Kept: a dead object that is hit again raises its events again.
        if (m_HP <= 0f) Die();
    }

    public void Die()
    {
        m_HP = 0f;
        m_OnDied.Invoke(Transform);
    }

    public void Rebirth()
    {
        m_HP = m_MaxHP;
        m_OnRebirth.Invoke();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(BulletTag)) TakeDamage(2f);
    }
}
