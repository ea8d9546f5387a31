namespace Hopbeat.Audio;

/// <summary>A component that is told which spectrum analyser to read.</summary>
public interface ISpectrumObserver
{
    SpectrumFlow? SpectrumFlowMonoBeh { get; set; }
}
