using Island.Engine.Audio;
using Island.SoundSynth;

// dotnet run --project tools/Island.SoundSynth -- [output folder]
// Writes every sound of the game, made from noise, sines and plucked strings with a fixed seed,
// so the same files come out on every run.
var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Island.Content", "Sounds");
Directory.CreateDirectory(folder);
long total = 0;
foreach (var (name, samples) in SoundRecipes.All())
{
    var clip = new AudioClip(name, Synth.Rate, 1, Synth.ToPcm(samples));
    var bytes = WavFile.Write(clip);
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"{name,-16} {clip.Length,6:F2} s {bytes.Length / 1024,6} KiB");
}
Console.WriteLine($"{total / 1024} KiB in {folder}");
