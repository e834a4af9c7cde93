/// <summary>The gameplay-switch file "GameFuncConfig": rows of texts, read by position or found by name.</summary>
[Serializable]
public class FuncConfigs
{
    public List<FuncConfig>? funcConfigs;
}

/// <summary>One row of "GameFuncConfig": a label and its cells.</summary>
[Serializable]
public class FuncConfig
{
    public string name = string.Empty;
    public List<string>? config;
}
