// The desktop entry point; the desktop host is built in Zorb.Platform.Desktop.
Console.WriteLine("Zorb");
