/*
 * Parses and validates the whole table before touching any output, so a FormatException ends the
 * run with exit code 1 and leaves existing CSV files as they were. On success the same text
 * overwrites the copy in both folders.
 */
using Voltaru.LocalizationGen;

// Builds localization.csv from strings.txt into the built-in resources and the bundled data folder.
//   dotnet run --project tools/Voltaru.LocalizationGen
string repo = FindRepo();
string source = Path.Combine(repo, "tools", "Voltaru.LocalizationGen", "strings.txt");
StringTable table;
try
{
    table = StringTable.Parse(File.ReadAllText(source));
}
catch (FormatException ex)
{
    Console.Error.WriteLine("strings.txt: " + ex.Message);
    return 1;
}
string csv = table.ToCsv();
foreach (string dir in new[] { Path.Combine(repo, "assets", "resources"), Path.Combine(repo, "assets", "data") })
{
    Directory.CreateDirectory(dir);
    File.WriteAllText(Path.Combine(dir, "localization.csv"), csv);
}
Console.WriteLine($"localization.csv: {table.Rows.Count} keys in {table.Languages.Count} languages ({string.Join(", ", table.Languages)})");
return 0;

static string FindRepo()
{
    // Tries the working directory first, then the folder of the built program, and climbs from
    // each to the drive root until Voltaru.sln turns up.
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Voltaru.sln")))
            {
                return d.FullName;
            }
        }
    }
    throw new InvalidOperationException("run inside the Voltaru repository");
}
