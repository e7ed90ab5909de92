/*
 * Checks the per-type lists a runtime keeps, first through MeshRenderer.AllEnabled and then
 * through Registry directly. The first test edits eight renderers by component, by object and by
 * destruction, comparing the whole list after each group of edits. The second asks two runtimes in
 * turn for the same key type.
 */
using Engine.Core;
using Engine.Rendering;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class RegistryTests
{
    [Fact]
    public void Switching_renderers_off_takes_exactly_them_off_the_list_and_the_rest_keep_the_order_they_were_enabled_in()
    {
        Fresh();
        // ToList makes the objects once; a lazy query would create eight new ones on each
        // enumeration.
        var renderers = Enumerable.Range(0, 8).Select(i => new SceneObject("r" + i).AddComponent<MeshRenderer>()).ToList();
        Assert.Equal(renderers, MeshRenderer.AllEnabled);

        renderers[2].Enabled = false;
        renderers[5].SceneObject.SetActive(false);
        renderers[7].Enabled = false;
        Assert.Equal(new[] { 0, 1, 3, 4, 6 }.Select(i => renderers[i]), MeshRenderer.AllEnabled);

        // Back on, they go last, in the order they came back.
        renderers[5].SceneObject.SetActive(true);
        renderers[2].Enabled = true;
        Assert.Equal(new[] { 0, 1, 3, 4, 6, 5, 2 }.Select(i => renderers[i]), MeshRenderer.AllEnabled);

        // A destroyed one goes too, and only it, whatever else compares equal to it.
        EngineObject.DestroyImmediate(renderers[3].SceneObject);
        renderers[0].Enabled = false;
        Assert.Equal(new[] { 1, 4, 6, 5, 2 }.Select(i => renderers[i]), MeshRenderer.AllEnabled);
    }

    [Fact]
    public void Each_runtime_has_its_own_lists_however_the_asking_alternates()
    {
        var first = new Runtime();
        var mine = first.Registry<RegistryTests>();
        mine.Add(this);
        var second = new Runtime();
        Assert.Empty(second.Registry<RegistryTests>());
        // Asking the first runtime again after the second would expose a lookup that remembered
        // only the last runtime.
        Assert.Same(mine, first.Registry<RegistryTests>());
        Assert.NotSame(mine, second.Registry<RegistryTests>());
        Assert.Same(second.Registry<RegistryTests>(), second.Registry<RegistryTests>());
        Assert.Same(mine, first.Registry<RegistryTests>());
    }
}
