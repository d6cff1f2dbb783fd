using Engine.Core;

namespace AppCore;

/// <summary>A control that asks for an asynchronous change to its scene when tapped.</summary>
public sealed class SceneButton : Behaviour
{
    [Serialized]
    internal SceneName _sceneName;

    // TODO(ui): wire to the engine's button click once Engine.UI lands; until then content calls OnClick.
    public void OnClick()
    {
        var manager = SceneManager.Instance;
        if (manager.IsAlive())
        {
            manager.ChangeScene(_sceneName, true);
        }
    }
}
