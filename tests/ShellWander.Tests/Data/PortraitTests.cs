/*
 * Checks how RoleData.PortraitName turns a role row, a form and a head flag into a picture name.
 * One test feeds it rows with chosen icon names and compares the answer; the other runs it over
 * the shipped role table and looks for the resulting png files on disk. The rows with chosen names
 * come from Reshape, which edits the shipped json text and parses it again, so both tests need the
 * asset folder as well as the tables loaded by DataHost.
 */
namespace ShellWander.Tests.Data;

public sealed class PortraitTests : IDisposable
{
    private readonly DataHost _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("h_a", "p_a", RoleData.HumanForm, false, "h_a")]
    [InlineData("h_a", "p_a", RoleData.HumanForm, true, "h_a_head")]
    [InlineData("h_a", "p_a", RoleData.PetForm, true, "p_a")]
    [InlineData("", "m_b", RoleData.HumanForm, false, "m_b")]      // an opponent beast has no human picture
    [InlineData("", "m_b", RoleData.HumanForm, true, "m_b")]
    [InlineData("h_c", "", RoleData.PetForm, true, "h_c_head")]
    [InlineData("", "", RoleData.PetForm, false, RoleData.DefaultPortrait)]
    [InlineData("", "", RoleData.HumanForm, true, RoleData.DefaultPortrait + "_head")]
    public void A_portrait_falls_back_to_the_other_form_then_to_the_default_and_is_never_empty(string human, string beast, int form, bool head, string expected)
    {
        // Must be row 0: Reshape cuts the first object out of the json text and looks for this
        // row's icon names in it.
        var row = _h.Tables.TBRole.DataList[0];
        var shaped = Reshape(row, human, beast);
        Assert.Equal(expected, RoleData.PortraitName(shaped, form, head));
    }

    [Fact]
    public void Every_role_row_in_either_form_names_a_picture_that_is_shipped()
    {
        string folder = Path.Combine(ShellWander.Engine.Assets.AssetFolders.Locate(), "Res", AssetPath.RoleIconPath);
        // Misses are gathered instead of asserted one by one, so a single run lists them together.
        var missing = new List<string>();
        foreach (var row in _h.Tables.TBRole.DataList)
            foreach (int form in new[] { RoleData.PetForm, RoleData.HumanForm })
                foreach (bool head in new[] { false, true })
                {
                    string name = RoleData.PortraitName(row, form, head);
                    if (!File.Exists(Path.Combine(folder, name + ".png"))) missing.Add($"{row.Id} form {form}{(head ? " head" : "")}: {name}");
                }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    // The first row with only its pictures changed, read through the table's own reader from the shipped text.
    private static cfg.Role Reshape(cfg.Role row, string human, string beast)
    {
        string text = File.ReadAllText(Path.Combine(ShellWander.Engine.Assets.AssetFolders.Locate(), "Res", "Configs", "tbrole.json"));
        // Finds the first closing brace indented by exactly two spaces, so the cut depends on the
        // file's layout. The mark is four characters long, and end + 4 is an exclusive bound that
        // keeps the brace.
        int end = text.IndexOf("\n  }", StringComparison.Ordinal);
        string first = text[text.IndexOf('{')..(end + 4)];
        Assert.Contains($"\"roleIcon\": \"{row.RoleIcon}\"", first);
        first = first.Replace($"\"roleIcon\": \"{row.RoleIcon}\"", $"\"roleIcon\": \"{human}\"")
                     .Replace($"\"petIcon\": \"{row.PetIcon}\"", $"\"petIcon\": \"{beast}\"");
        return new cfg.Role(ShellWander.Engine.Json.JsonReader.Parse(first));
    }
}
