/*
 * Identity fields inherited by UserAnalysic and, through it, UserData; each may be null.
 */
namespace Pomvale.Data;

[Serializable]
public class UserBase
{
    public string? id;
    public string? email;
    public string? name;
}
