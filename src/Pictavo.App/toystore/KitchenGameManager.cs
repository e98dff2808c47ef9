using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>The kitchen game's flow: a blank cookie, the make-cookie button, and validation that lays the cookie on the tray.</summary>
public sealed class KitchenGameManager : Behaviour, IToyGame
{
    public const string TrayCookiePrefix = "TrayCookie";

    public CookieDrawer? cookieDrawer;
    public SceneObject? kitchenCookieDraw, kitchenCookieDough, kitchenCookieToppings;
    public SceneObject? destinationCookieTray;
    public bool cookieDrawingActive;
    public bool isToyActive;

    private int _cookies;

    protected override void Start()
    {
        if (kitchenCookieDraw.Alive()) kitchenCookieDraw!.SetActive(false);
        cookieDrawingActive = false;
    }

    public void SetToyActive(bool isActive) => isToyActive = isActive;

    public void Reset()
    {
        if (cookieDrawer == null) return;
        cookieDrawer.LaunchDrawing();
        cookieDrawingActive = false;
        cookieDrawer.StopAllSequences();
    }

    public void OnClickMakeCookie()
    {
        if (kitchenCookieDraw.Alive()) kitchenCookieDraw!.SetActive(true);
        Reset();
        cookieDrawingActive = true;
        GUIManager.Instance?.KitchenUISetWaitingToStart();
    }

    public void OnClickValidateCookie()
    {
        if (kitchenCookieDraw.Alive()) kitchenCookieDraw!.SetActive(false);
        cookieDrawingActive = false;
        if (!destinationCookieTray.Alive()) return;
        var textures = cookieDrawer?.HandOverTextures() ?? [];
        _cookies++;
        foreach (var layer in new[] { kitchenCookieDough, kitchenCookieToppings })
        {
            if (layer == null) continue;
            var copy = Instantiate(layer, destinationCookieTray!.Transform);
            copy.Name = $"{TrayCookiePrefix}{_cookies} {layer.Name}";
            copy.Transform.LocalScale = new Vector3(0.02f);
            copy.Transform.LocalPosition = new Vector3(0, 0, 0.005f);
            copy.Transform.LocalRotation = Quaternion.Identity;
            // The copy keeps the cookie just drawn: its own material, pointing at the textures handed over.
            if (copy.GetComponent<MeshRenderer>() is { SharedMaterial: { } shared } renderer)
                renderer.SharedMaterial = new Material(shared) { Name = shared.Name + " (tray)" };
            copy.AddComponent<CookieTextures>().textures = textures;
            copy.SetActive(true);
        }
    }
}

/// <summary>The runtime textures a cookie on the tray shows; freed when the cookie is eaten.</summary>
public sealed class CookieTextures : Behaviour
{
    public Texture2D[] textures = [];

    protected override void OnDestroy()
    {
        foreach (var t in textures) t.ReleaseGpuCopy();
    }
}

/// <summary>Empties the tray when the mascot's eating animation says so.</summary>
public sealed class CookieEater : Behaviour
{
    public SceneObject? destinationCookieTray;

    public void OnTriggerEraseCookie()
    {
        if (!destinationCookieTray.Alive()) return;
        var cookies = destinationCookieTray!.Transform.Children.ToArray();
        foreach (var child in cookies)
        {
            Destroy(child.SceneObject);
            child.SetParent(null);
        }
        // The munch is the eater's own sound, heard only when there was something to eat.
        if (cookies.Length > 0 && GetComponent<Pictavo.Engine.Audio.AudioSource>() is { } munch) munch.Play();
    }
}

/// <summary>Fires the mascot's eating animation (from a tap or from an event of his idle loop).</summary>
public sealed class KitchenAnimationManager : Behaviour
{
    public Pictavo.Engine.Animation.Animator? Pumko_anim;

    public void Trigger_Eat()
    {
        Pumko_anim?.SetTrigger("Eat");
    }

    protected override void OnPointerDown() => Trigger_Eat();
}
