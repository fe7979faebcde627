using System.Collections;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Scene changes for wired lists, buttons and animation events: load a named scene, reload, load the
/// next or a random name of a list, load in the background while a progress bar fills, load the scene
/// a <see cref="Saver"/> names, and quit. Every load first sets the time scale back to 1.
/// </summary>
public sealed class SceneController : Behaviour
{
    public List<string> scnenNames = [];
    public Image? processImage;
    internal int count;
    internal string? loadSceneStr;
    internal SceneLoad? async;

    public void loadScene(string name)
    {
        loadSceneStr = name;
        Time.TimeScale = 1f;
        Game.Scenes.Load(name);
    }

    public void reloadScene()
    {
        Time.TimeScale = 1f;
        Game.Scenes.Load(Game.Scenes.ActiveName);
    }

    public void countLoadScene()
    {
        if (count >= scnenNames.Count) count = 0;
        if (scnenNames.Count > 0)
        {
            loadSceneStr = scnenNames[count];
            Time.TimeScale = 1f;
            Game.Scenes.Load(loadSceneStr);
        }
        count++;
    }

    public void randomLoadScene()
    {
        if (scnenNames.Count == 0) return;
        loadSceneStr = scnenNames[Random.Range(0, scnenNames.Count)];
        Time.TimeScale = 1f;
        Game.Scenes.Load(loadSceneStr);
    }

    public void loadSceneProcessByName(string name)
    {
        loadSceneStr = name;
        BeginBackgroundLoad();
    }

    public void loadSceneProcessAni(string name) => loadSceneProcessByName(name);

    public void loadSceneProcess(Saver saver)
    {
        loadSceneStr = saver.getValue();
        BeginBackgroundLoad();
    }

    public void quit() => Game.Quit();

    private void BeginBackgroundLoad()
    {
        Time.TimeScale = 1f;
        RunRoutine(LoadInBackground());
    }

    private IEnumerator LoadInBackground()
    {
        // An unknown name is refused by the host: the routine ends at once and the bar is untouched.
        async = Game.Scenes.LoadInBackground(loadSceneStr ?? "");
        if (async is null) yield break;
        async.ActivationAllowed = false;
        while (!async.IsDone)
        {
            if (processImage.Exists()) processImage.FillAmount = async.Progress;
            if (async.Progress >= 0.9f)
            {
                if (processImage.Exists()) processImage.FillAmount = 1f;
                async.ActivationAllowed = true;
            }
            yield return null;
        }
    }
}
