using Varnok.Forge.Frame;

if (args is not [var sourceFolder, var contentFolder])
{
    Console.Error.WriteLine("Usage: Varnok.Forge SRC_FOLDER CONTENT_FOLDER");
    return 2;
}

var report = new Foundry(sourceFolder, contentFolder).Run(Foundry.FindRecipes());
foreach (var (recipe, seconds) in report.Built)
    Console.WriteLine($"Forged {recipe} in {seconds:F1} s");

// The prefix is the form that the build shows as an error.
foreach (string failure in report.Failures)
    Console.Error.WriteLine($"Varnok.Forge : error FORGE: {failure.ReplaceLineEndings(" ")}");
return report.Failures.Count == 0 ? 0 : 1;
