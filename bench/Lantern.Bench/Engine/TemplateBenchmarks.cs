/*
 * Measures instantiating a template that setup makes by writing a small object tree out and
 * reading it back. The tree is destroyed once the template exists, and the benchmark works from
 * the template alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;

namespace Lantern.Bench.Engine;

/// <summary>Building a copy of a 100-object template (types resolved, members set by reflection), reported per object.</summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private const int Objects = 100;
    private HeadlessHost _host = null!;
    private ObjectTemplate _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("Root");
        // Starts at 1 because the root is the first of the 100 objects; item 3 sits at (3, 6, 0).
        for (int i = 1; i < Objects; i++)
        {
            var child = new SceneObject("Item" + i);
            child.SetParent(root, false);
            child.Transform.LocalPosition = new Vector3(i, i * 2, 0);
            child.AddComponent<Counter>();
        }
        _template = new ObjectTemplate(TemplateReader.Read(new TemplateWriter().WriteTemplate(root), "bench.prefab"));
        root.DestroyImmediate();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Destroying the copy is part of the measured time and keeps copies from piling up between
    /// calls.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Objects)]
    public void InstantiatePerObject() => _template.Instantiate((SceneObject?)null).DestroyImmediate();
}
