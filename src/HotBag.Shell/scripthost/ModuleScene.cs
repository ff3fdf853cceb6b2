using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Tells the shell's scene objects from the module's. What stood in the scene when the module was
/// first started is the shell's; everything that appeared since is the module's, and so is every
/// component of a module type, wherever it sits. Sweeping removes the module's part at once, so a
/// dropped module leaves nothing that ticks, draws or keeps its domain alive.
/// </summary>
public sealed class ModuleScene
{
    private readonly HashSet<SceneObject> _shell;

    private ModuleScene(HashSet<SceneObject> shell) => _shell = shell;

    /// <summary>Notes the objects of <paramref name="scene"/> as the shell's.</summary>
    public static ModuleScene Note(Scene? scene) => new(scene is null ? [] : scene.AllObjects().ToHashSet());

    /// <summary>Destroys the module's objects, and the components of <paramref name="domain"/>'s types on the shell's.</summary>
    public void Sweep(Scene? scene, ScriptDomain domain)
    {
        if (scene is null) return;
        foreach (var obj in scene.AllObjects().ToArray())
        {
            if (obj == null) continue; // went with a parent destroyed earlier in this sweep
            if (!_shell.Contains(obj))
            {
                if (obj.Node.Parent is not { } parent || _shell.Contains(parent.SceneObject)) EngineObject.DestroyImmediate(obj);
                continue;
            }
            foreach (var component in obj.Components.ToArray())
                if (domain.Owns(component.GetType())) EngineObject.DestroyImmediate(component);
        }
        _shell.RemoveWhere(o => o == null);
    }
}
