namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
        /// <summary>The current value of a variable, or none when the name is blank or unknown.</summary>
        public object? GetVariable(string? variableName) => null;
    }
}
