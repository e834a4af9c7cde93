/// <summary>The gameplay-switch file "GameFuncConfig": rows of texts, read by position or found by name.</summary>
[Serializable]
public class FuncConfigs
{
    public List<FuncConfig>? funcConfigs;

    /// <summary>The first row whose name contains <paramref name="fragment"/> (ordinal); rows without a name never match.</summary>
    public FuncConfig? FindRowByName(string fragment)
    {
        if (funcConfigs == null || string.IsNullOrEmpty(fragment)) return null;
        foreach (var row in funcConfigs)
        {
            if (row != null && !string.IsNullOrEmpty(row.name) && row.name.Contains(fragment, StringComparison.Ordinal)) return row;
        }
        return null;
    }
}

/// <summary>One row of "GameFuncConfig": a label and its cells.</summary>
[Serializable]
public class FuncConfig
{
    public string name = string.Empty;
    public List<string>? config;

    /// <summary>Number of cells; 0 when the row has none.</summary>
    public int CellCount => config?.Count ?? 0;

    /// <summary>The cell at <paramref name="index"/>; false when the row is shorter.</summary>
    public bool TryGetCell(int index, out string? value)
    {
        value = null;
        if (config == null || index < 0 || index >= config.Count) return false;
        value = config[index];
        return true;
    }
}
