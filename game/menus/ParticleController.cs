namespace Kestrova.Lumaret;

/// <summary>
/// Shows the particle effect of the current home theme behind the menus. Each theme's effect is made the first
/// time its theme is chosen and kept for the scene, so going back to a theme shows its effect again.
/// </summary>
public sealed class ParticleController : Behaviour
{
    public UIMenuHomeController? m_homeController;
    /// <summary>The effect objects made so far, one per theme effect.</summary>
    public List<GameObject> particleMenuHomes = new();
    /// <summary>The effect shown.</summary>
    public GameObject? currentParticle;

    private bool m_listening;

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        this.RegisterListener(EventID.ChangeThemes, ChangeParticle);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ChangeThemes, ChangeParticle);
    }

    /// <summary>The handler of ChangeThemes: the new theme's effect takes the place of the one shown.</summary>
    public void ChangeParticle(object? sender)
    {
        if (sender is not ThemesDataModel theme) return;
        if (currentParticle != null && !currentParticle.IsDestroyed) currentParticle.SetActive(false);
        var template = theme.effectMenuHome;
        if (template == null)
        {
            currentParticle = null;
            return;
        }
        particleMenuHomes.RemoveAll(p => p == null || p.IsDestroyed);
        var kept = particleMenuHomes.FirstOrDefault(p => p.name == template.Name);
        if (kept == null)
        {
            kept = GameObject.Instantiate(template, transform, template.Name);
            particleMenuHomes.Add(kept);
        }
        kept.SetActive(true);
        currentParticle = kept;
    }
}
