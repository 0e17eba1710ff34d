namespace Varnok.Lab.Bench;

/// <summary>One measured number. The name ends in its unit, as in <c>lattice_step_us</c>.</summary>
internal readonly record struct Figure(string Name, double Value);

/// <summary>Some figures of <c>./lab bench</c>. Every implementation is found by itself, and starts from fresh statics.</summary>
internal interface IBenchmark
{
    IEnumerable<Figure> Measure();
}
