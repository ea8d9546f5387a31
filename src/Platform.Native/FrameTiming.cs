namespace Hopbeat.Platform.Native;

/// <summary>
/// How long one window frame took, in seconds. <see cref="Whole"/> runs from the start of the
/// frame to the end of the buffer swap (with a software GL driver most drawing happens in the
/// swap); <see cref="BeforeSwap"/> stops when the frame's drawing has been handed to the driver.
/// Neither includes the wait of the frame cap.
/// </summary>
public readonly record struct FrameTiming(double Whole, double BeforeSwap);
