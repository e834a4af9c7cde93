namespace ZududIvedUdozivavu.Managers
{
    public partial class VariableManager
    {
    }
}
