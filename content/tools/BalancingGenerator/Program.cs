/*
 * Generates one balancing JSON file per variant, then a map from hero name to ultimate, in a
 * content folder given as the first argument or found from the build output. BalancingBuilder
 * supplies the sections and BalancingFileWriter their text, while the map comes straight from
 * HeroTable. Files are written as the run goes, so an exception midway leaves the earlier ones in
 * place.
 */
using System.Text;
using Bastionfray.Tools.BalancingGenerator;

// Writes content/BalancingData_VersionA.json, ...B.json and ...C.json.
//   dotnet run --project content/tools/BalancingGenerator [-- <content folder>]
string output = args.Length > 0 ? Path.GetFullPath(args[0]) : FindContentFolder();
if (!Directory.Exists(output))
{
    Console.Error.WriteLine($"no such folder: {output}");
    return 1;
}
foreach (var variant in VariantParameters.All)
{
    var sections = new BalancingBuilder(variant).Build();
    string path = Path.Combine(output, $"BalancingData_Version{variant.Letter}.json");
    File.WriteAllText(path, BalancingFileWriter.Write(sections), new UTF8Encoding(false));
    int rows = sections.Sum(s => BalancingFileWriter.CountRows(s));
    Console.WriteLine($"{path}: {sections.Length} sections, {rows} rows");
}
// The catalogue folder must already exist, because WriteAllText creates files but not folders.
string ultimates = Path.Combine(output, "catalogue", "ultimates.json");
var map = new System.Text.Json.Nodes.JsonObject();
foreach (var hero in HeroTable.Heroes)
    map[hero.Name] = hero.Ultimate == UltimateKind.None ? "None" : hero.Ultimate + "Ultimate";
File.WriteAllText(ultimates, map.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n", new UTF8Encoding(false));
Console.WriteLine($"{ultimates}: {HeroTable.Heroes.Length} heroes");
return 0;

// Climbs from the program's own folder to the one holding the solution file; failing that, takes
// content under the current directory.
static string FindContentFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Bastionfray.slnx")))
            return Path.Combine(dir.FullName, "content");
    return Path.GetFullPath("content");
}
