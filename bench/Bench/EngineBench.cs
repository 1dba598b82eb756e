/*
 * Steps a headless scene of 10,000 objects, each with one small updating component, and reports
 * the median frame time against a 2 ms limit, then the bytes allocated over 600 frames against a
 * limit of zero.
 */
using Tessera;

namespace Bench;

public static class EngineBench
{
    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    public static void Run(string[] args)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++) new SceneObject("o").AddComponent<Spinner>();
        host.Step(120); // warm up: starts, JIT
        var frame = Measure.MedianMicros(301, () => host.Step());
        Measure.Report("frame step, 10,000 updating objects", frame / 1000.0, "ms", 2.0);
        var bytes = Measure.Allocated(() => host.Step(600));
        Measure.Report("allocated over 600 steady frames", bytes, "bytes", 0);
    }
}
