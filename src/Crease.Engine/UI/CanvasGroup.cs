namespace Crease.Engine;

/// <summary>Settings for an object and everything under it: its opacity, whether it takes the pointer, whether its controls respond.</summary>
public sealed class CanvasGroup : Component
{
    float m_alpha = 1f;

    public float alpha
    {
        get => m_alpha;
        set => m_alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False lets the pointer pass through the whole group.</summary>
    public bool blocksRaycasts = true;

    /// <summary>False makes every control in the group ignore the pointer.</summary>
    public bool interactable = true;
}
