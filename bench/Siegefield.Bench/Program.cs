using Siegefield.Bench;

return BenchProgram.Main(args);
