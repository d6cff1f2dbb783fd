using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>A control that asks for an asynchronous change to its scene when tapped.</summary>
public sealed class SceneButton : Behaviour, IPointerClickHandler
{
    [Serialized]
    internal SceneName _sceneName;

    public void OnPointerClick(PointerEventData eventData)
    {
        var manager = SceneManager.Instance;
        if (manager.IsAlive())
        {
            manager.ChangeScene(_sceneName, true);
        }
    }
}
