using Velmora.Engine;
using Velmora.Engine.UI;

namespace Tessary.Narrel;

/// <summary>An overlay that removes itself after a fixed game time; its fade animation is the scene's.</summary>
public sealed class ScreenFade : Behaviour
{
    public Animator? animator;
    public float fadeDuration = 3f;

    private float timer;

    protected override void Start() => timer = 0f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > fadeDuration) GameObject.Destroy(GameObject);
    }
}
