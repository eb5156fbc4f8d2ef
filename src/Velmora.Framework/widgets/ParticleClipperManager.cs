using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// Hands out per-mask copies of effect materials: renderers sharing a material under one mask share one copy, and
/// each mask has its own, so a mask's clip rectangle reaches only its own renderers.
/// </summary>
public sealed class ParticleClipperManager : Behaviour
{
    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static ParticleClipperManager? instance { get => ServiceScope.Current.Find<ParticleClipperManager>(); set => ServiceScope.Current.Set(value); }

    internal Dictionary<Material, RectMask> materialDictionary = new();
    internal Dictionary<KeyPair, Material> clipperMaterialDictionary = new();

    public static ParticleClipperManager Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                var go = new GameObject("ParticleClipperManager");
                instance = go.AddComponent<ParticleClipperManager>();
                instance.materialDictionary = new();
                instance.clipperMaterialDictionary = new();
            }
            return instance;
        }
    }

    internal static bool HasInstance => instance != null && !instance.IsDestroyed;

    /// <summary>Runs when disabled: the next use makes a fresh manager.</summary>
    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    public void RegisterClipper(RectMask mask, EffectRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(renderer);
        var material = renderer.SharedMaterial;
        var key = new KeyPair(mask, material);
        if (!materialDictionary.TryGetValue(material, out var firstMask))
        {
            var copy = new Material(material);
            clipperMaterialDictionary[key] = copy;
            renderer.SharedMaterial = copy;
            materialDictionary[material] = firstMask = mask;
            return;
        }
        if (!clipperMaterialDictionary.TryGetValue(key, out var stored))
        {
            if (ReferenceEquals(firstMask, mask)) return;
            var copy = new Material(material);
            clipperMaterialDictionary[key] = copy;
            renderer.SharedMaterial = copy;
            return;
        }
        if (ReferenceEquals(stored, material))
        {
            stored = new Material(material);
            clipperMaterialDictionary[key] = stored;
        }
        renderer.SharedMaterial = stored;
    }

    public void UnRegisterClipper(RectMask mask, Material material)
    {
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(material);
        clipperMaterialDictionary.Remove(new KeyPair(mask, material));
        materialDictionary.Remove(material);
    }

    /// <summary>A base material under one mask.</summary>
    internal readonly struct KeyPair(RectMask owner, Material material) : IEquatable<KeyPair>
    {
        public RectMask Owner { get; } = owner;
        public Material Material { get; } = material;

        public bool Equals(KeyPair other) => ReferenceEquals(Owner, other.Owner) && Equals(Material, other.Material);
        public override bool Equals(object? obj) => obj is KeyPair other && Equals(other);
        public override int GetHashCode() => Owner.GetHashCode() ^ Material.GetHashCode();
    }
}
