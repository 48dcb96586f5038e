/*
 * Checks how command line options are parsed and refused. Parse turns the arguments into options,
 * and Validate then tests them against the known scenes and the file system. The refusal test also
 * runs the program's entry point, to see that the same mistake ends in an exit code.
 */
using Marbleway.App;
using Marbleway.Game.Tests.builder;

namespace Marbleway.Game.Tests.app;

/// <summary>Options that cannot work are refused before a window opens, with one line that names them.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--scene", "nosuch", "no scene 'nosuch'")]
    [InlineData("--scene", "99", "no scene '99'")]
    [InlineData("--scene", "-1", "no scene '-1'")]
    [InlineData("--data-dir", "FILE", "is a file, not a folder")]
    public void A_scene_or_data_folder_that_cannot_work_is_refused_in_one_line(string option, string value, string says)
    {
        BuilderHost.EnsureContent();
        // This creates the file, so the path really is taken by a file. FILE in the data row is
        // swapped for it, since the path is known only at run time.
        var file = Path.GetTempFileName();
        try
        {
            var options = AppOptions.Parse([option, value == "FILE" ? file : value]);
            // Parsing lets these values through and Validate refuses them; a bad smoothing value
            // is refused by Parse itself.
            var e = Assert.Throws<ArgumentException>(options.Validate);
            Assert.Contains(says, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Equal(2, Program.Main([option, value == "FILE" ? file : value]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("builder")]
    [InlineData("3")]
    public void A_scene_by_name_or_index_passes(string scene)
    {
        BuilderHost.EnsureContent();
        AppOptions.Parse(["--scene", scene]).Validate();
    }

    /// <summary>
    /// Null means that the option was not given, which is distinct from off.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--smooth-edges", "on" }, true)]
    [InlineData(new[] { "--smooth-edges", "off" }, false)]
    public void Edge_smoothing_follows_the_stored_setting_unless_the_option_says(string[] args, bool? expected) =>
        Assert.Equal(expected, AppOptions.Parse(args).SmoothEdges);

    [Fact]
    public void A_smoothing_value_other_than_on_or_off_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--smooth-edges", "yes"]));
        Assert.Contains("'yes'", e.Message);
    }
}
