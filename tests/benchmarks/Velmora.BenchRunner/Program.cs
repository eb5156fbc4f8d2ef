// Velmora.BenchRunner MEASURE [options]: runs one measure in process and prints value=<median ms>.
return args.Length > 0 && args[0] == "convert" ? Velmora.BenchRunner.Convert.Run(args[1..])
    : Velmora.BenchRunner.Usage.Print();

namespace Velmora.BenchRunner
{
    internal static class Usage
    {
        public static int Print()
        {
            Console.Error.WriteLine("usage: Velmora.BenchRunner convert [--nodes N] [--runs R]");
            return 2;
        }
    }
}
