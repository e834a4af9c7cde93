using System.Globalization;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Models
{
    public enum VariableType
    {
        Boolean = 0,
        Integer = 1,
        Float = 2,
        String = 3,
    }

    public enum VariablePersistenceType
    {
        /// <summary>One value per chapter.</summary>
        ChapterConstant = 0,
        /// <summary>One value across chapters.</summary>
        Accumulative = 1,
        /// <summary>A bonus kept apart and added on top of the value.</summary>
        Shop = 2,
        /// <summary>No kind given.</summary>
        NULL = 3,
    }

    public enum VariableOperation
    {
        Equals = 0,
        NotEquals = 1,
        GreaterThan = 2,
        LessThan = 3,
        GreaterOrEqual = 4,
        LessOrEqual = 5,
    }

    public enum VariableEffectOperation
    {
        Set = 0,
        Add = 1,
        Subtract = 2,
        Multiply = 3,
        Divide = 4,
    }

    public enum ResidentDisplayMode
    {
        IconOnly = 0,
        NameOnly = 1,
        IconAndName = 2,
    }

    /// <summary>Definition of one story variable, shared by story files, the variables file, shops and items.</summary>
    [Serializable]
    public class VariableData
    {
        public string? name;
        public string? displayName;
        public string? description;
        public VariableType type = VariableType.Boolean;
        public VariablePersistenceType persistenceType = VariablePersistenceType.ChapterConstant;
        public string? defaultValue;
        /// <summary>A number, or the name of another variable whose value is the bound; empty means unbounded.</summary>
        public string? minValue;
        public string? maxValue;
        public bool usePlayerPrefs;
        public string? playerPrefsDefaultValue;
        public bool showAsProgress;
        public string? iconPath;
        public int priority;
        public bool isHidden;
        public int order;
        public int addValueForDay;
        public int addValueForWeek;
        public int addValueForMonth;
        public int[]? newUserAddValueForDay;
        public int[]? newUserAddValueForWeek;
        public int[]? newUserAddValueForMonth;
        public bool isResetDaily;
        public int resetDailyValue;
        public bool isResident;
        public ResidentDisplayMode residentDisplayMode = ResidentDisplayMode.IconAndName;
        public bool showOnlyWhenPositive;
        public bool isInventoryItem;
        public VariableEffect? useEffect;
        public bool canUse;
        public bool canSell;
        public int sellPrice;

        public string? GetDisplayName() => string.IsNullOrEmpty(displayName) ? name : displayName;

        /// <summary>The variable's position between its bounds, 0 to 1; 0 while there is no variable store.</summary>
        public float GetProgressValue()
        {
            var store = VariableManager.Instance;
            if (store == null) return 0f;
            return store.GetVariableProgressRatio(name, null);
        }
    }

    /// <summary>A wrapper of definitions; nothing reads it.</summary>
    [Serializable]
    public class VariableDataList
    {
        public List<VariableData> data = new();
    }

    /// <summary>
    /// A comparison of a variable (or an expression) with a value. The web story editor writes the left side,
    /// operator and right side instead; <see cref="NormalizeWebFormat"/> brings that form onto this one.
    /// </summary>
    [Serializable]
    public class VariableCondition
    {
        public string? variableName;
        [JsonConverter(typeof(VariableOperationJsonConverter))]
        public VariableOperation operation;
        public string? value;
        public string? expression;
        public bool useExpression;
        public bool realtime;
        public string? leftValue;
        [JsonProperty("operator")]
        public string? webOperator;
        public string? rightValue;

        public void NormalizeWebFormat()
        {
            if (string.IsNullOrWhiteSpace(variableName) && !string.IsNullOrWhiteSpace(leftValue))
                variableName = leftValue.Trim();
            if (string.IsNullOrWhiteSpace(value) && !string.IsNullOrWhiteSpace(rightValue))
                value = rightValue.Trim();
            if (!string.IsNullOrWhiteSpace(webOperator) && TryParseWebOperator(webOperator, out var parsed))
                operation = parsed;

            var left = variableName?.Trim();
            if (!string.IsNullOrEmpty(left) && ShouldTreatLeftAsExpression(left))
            {
                useExpression = true;
                if (string.IsNullOrWhiteSpace(expression)) expression = left;
            }
        }

        public bool IsMeaningful()
        {
            NormalizeWebFormat();
            if (!string.IsNullOrWhiteSpace(variableName)) return true;
            return useExpression && !string.IsNullOrWhiteSpace(expression);
        }

        public static bool TryParseWebOperator(string? text, out VariableOperation operation)
        {
            switch (text?.Trim())
            {
                case "=": case "==": case "Equals": operation = VariableOperation.Equals; return true;
                case "!=": case "<>": case "NotEquals": operation = VariableOperation.NotEquals; return true;
                case ">": case "GreaterThan": operation = VariableOperation.GreaterThan; return true;
                case "<": case "LessThan": operation = VariableOperation.LessThan; return true;
                case ">=": case "GreaterOrEqual": operation = VariableOperation.GreaterOrEqual; return true;
                case "<=": case "LessOrEqual": operation = VariableOperation.LessOrEqual; return true;
                default: operation = VariableOperation.Equals; return false;
            }
        }

        /// <summary>A left side with arithmetic, brackets or blanks is an expression rather than a variable name.</summary>
        public static bool ShouldTreatLeftAsExpression(string? text)
        {
            if (string.IsNullOrEmpty(text)) return false;
            foreach (var c in text)
            {
                if (c is '(' or ')' or '*' or '+' or '-' or '/' || char.IsWhiteSpace(c)) return true;
            }
            return false;
        }

        /// <summary>The comparison's symbol ("==", "!=", ">", "<", ">=", "<="); none for a number outside the enumeration.</summary>
        public static string? OperationSymbol(VariableOperation operation) => operation switch
        {
            VariableOperation.Equals => "==",
            VariableOperation.NotEquals => "!=",
            VariableOperation.GreaterThan => ">",
            VariableOperation.LessThan => "<",
            VariableOperation.GreaterOrEqual => ">=",
            VariableOperation.LessOrEqual => "<=",
            _ => null,
        };

        /// <summary>
        /// Reads a condition operation: member names ignoring case, then a whole number, then the symbols and
        /// short words as written; anything else is <see cref="VariableOperation.Equals"/>.
        /// </summary>
        public static VariableOperation ParseOperationText(string? text)
        {
            var t = text?.Trim() ?? string.Empty;
            foreach (var member in OperationNames)
            {
                if (string.Equals(member.Name, t, StringComparison.OrdinalIgnoreCase)) return member.Value;
            }
            if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
                return number is >= 0 and <= 5 ? (VariableOperation)number : VariableOperation.Equals;
            return t switch
            {
                "=" or "==" or "eq" => VariableOperation.Equals,
                "!=" or "<>" or "ne" => VariableOperation.NotEquals,
                ">" or "gt" => VariableOperation.GreaterThan,
                "<" or "lt" => VariableOperation.LessThan,
                ">=" or "gte" => VariableOperation.GreaterOrEqual,
                "<=" or "lte" => VariableOperation.LessOrEqual,
                _ => VariableOperation.Equals,
            };
        }

        private static readonly (string Name, VariableOperation Value)[] OperationNames =
            Enum.GetValues<VariableOperation>().Select(v => (v.ToString(), v)).ToArray();
    }

    /// <summary>
    /// A change of a variable. The web story editor writes <see cref="name"/> and <see cref="style"/>;
    /// <see cref="NormalizeWebFormat"/> brings them onto the model fields.
    /// </summary>
    [Serializable]
    public class VariableEffect
    {
        /// <summary>"coin", "BPEXP" and "viplevel" (any case) change gold, battle-pass experience and VIP level.</summary>
        public string? variableName;
        public string? value;
        [JsonConverter(typeof(VariableEffectOperationJsonConverter))]
        public VariableEffectOperation operation;
        [JsonConverter(typeof(VariablePersistenceTypeJsonConverter))]
        public VariablePersistenceType persistenceType = VariablePersistenceType.Accumulative;
        public string? expression;
        public bool useExpression;
        public string? name;
        public string? style;

        public void NormalizeWebFormat()
        {
            if (string.IsNullOrWhiteSpace(variableName) && !string.IsNullOrWhiteSpace(name))
                variableName = name.Trim();
            // A style never overrides a kind the file gave explicitly; only the default kind gives way.
            if (!string.IsNullOrWhiteSpace(style)
                && persistenceType == VariablePersistenceType.Accumulative
                && TryParsePersistenceType(style, out var kind)
                && kind != VariablePersistenceType.Accumulative)
            {
                persistenceType = kind;
            }
        }

        public static bool TryParsePersistenceType(string? text, out VariablePersistenceType type)
        {
            var t = text?.Trim();
            switch (t)
            {
                case "ChapterConstant": case "Normal": type = VariablePersistenceType.ChapterConstant; return true;
                case "Accumulative": type = VariablePersistenceType.Accumulative; return true;
                case "Shop": type = VariablePersistenceType.Shop; return true;
                case "NULL": type = VariablePersistenceType.NULL; return true;
            }
            if (!string.IsNullOrEmpty(t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 3)
            {
                type = (VariablePersistenceType)n;
                return true;
            }
            type = VariablePersistenceType.Accumulative;
            return false;
        }

        public static bool TryParseEffectOperation(string? text, out VariableEffectOperation operation)
        {
            var t = text?.Trim();
            switch (t)
            {
                case "Set": case "=": operation = VariableEffectOperation.Set; return true;
                case "Add": case "+": case "+=": operation = VariableEffectOperation.Add; return true;
                case "Subtract": case "-": case "-=": operation = VariableEffectOperation.Subtract; return true;
                case "Multiply": case "*": case "*=": operation = VariableEffectOperation.Multiply; return true;
                case "Divide": case "/": case "/=": operation = VariableEffectOperation.Divide; return true;
            }
            if (!string.IsNullOrEmpty(t) && int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 4)
            {
                operation = (VariableEffectOperation)n;
                return true;
            }
            operation = VariableEffectOperation.Set;
            return false;
        }
    }

    /// <summary>A change applied once per second while a video node plays.</summary>
    [Serializable]
    public class VariableRateEffect
    {
        public string? variableName;
        public float ratePerSecond;
        /// <summary>"Add" adds the rate's magnitude, "Subtract" subtracts it; anything else applies the rate with its sign.</summary>
        public string? operation;
    }
}
