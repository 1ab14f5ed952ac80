/*
 * Turns map ids into names and back for the journey code, and holds the destination id that the
 * step machine steers by. GetMapName goes from id to name, for messages and for the panel's "name
 * [id]" rows; MapIdOfLabel goes the other way, searching mapNames for an exit's label.
 * StartRunToMapId sets IdMapEnd and Update reads it; FinishTravel leaves it as it was, so
 * AutoTravel.IsTravelRunning tells whether a journey is on.
 */
namespace Sen.Client;

/// <summary>
/// The journey between maps. This file holds the built-in map names that travel matches server texts against
/// (exit labels, transport rows, boss announcements), indexed by map id.
/// </summary>
public sealed partial class TravelController
{
    /// <summary>
    /// A name's position is its map id, counted from 0, so "Trạm tàu vũ trụ" stands at 24, 25 and
    /// 26, and the entries "95" and "101" keep later names in place. A comma lost where two pieces
    /// join would merge two names and shift every id after them. MapIdOfLabel ignores only case and
    /// outer spaces, so inner spacing and spelling count.
    /// </summary>
    public static readonly string listMap =
        "Làng Sương Mù,Đồi hoa cúc,Thung lũng tre,Rừng nấm,Rừng xương,Đảo Hải Âu,Đông Mây Trắng,Làng Lau,"
        + "Đồi nấm tím,Thị trấn Lúa Vàng,Thung lũng Lam Tinh,Thung lũng Đá Vôi,Vực đá vôi,Đảo Ngàn Sao,"
        + "Làng Hạt Dẻ,Đồi hoang,Làng Bình Minh,Rừng nguyên sinh,Rừng thông Hỏa Tinh,Thành phố Hoàng Gia,"
        + "Vách núi đen,Nhà Ông Lão,Nhà Trưởng Làng,Nhà Thợ Săn,Trạm tàu vũ trụ,Trạm tàu vũ trụ,"
        + "Trạm tàu vũ trụ,Rừng Bamboo,Rừng dương xỉ,Nam Hải Âu,Đảo Sỏi,Núi hoa vàng,Núi hoa tím,Nam Ngàn Sao,"
        + "Đông Nam Ngàn Sao,Rừng cọ,Rừng đá,Thung lũng đen,Bờ vực đen,Vách núi Sương Mù,Vách núi Lúa Vàng,"
        + "Vực Bình Minh,Vách núi Sương Mù,Vách núi Lúa Vàng,Vách núi Hạt Dẻ,Đền Gió,Tháp Mây Trắng,"
        + "Rừng Mây Trắng,Hành tinh Tinh Vân,Phòng tĩnh tâm,Thánh địa Tinh Vân,Đấu trường,Hội võ Làng Sen,"
        + "Tường thành 1,Tầng 3,Tầng 1,Tầng 2,Tầng 4,Tường thành 2,Tường thành 3,Trại cướp núi 1,"
        + "Trại cướp núi 2,Trại cướp núi 3,Trại lính Bóng Đêm,Núi dây leo,Núi cây quỷ,Trại qủy già,Vực chết,"
        + "Thung lũng Cát Đỏ,Vực cấm,Núi Đá Xám,Căn cứ Sấm Sét,Thung lũng Sấm Sét,Thung lũng chết,"
        + "Đồi cây Bóng Đêm,Khe núi tử thần,Núi đá,Rừng đá,Lãnh  địa Gió Lạnh,Núi đất đỏ,Núi đất vàng,"
        + "Hang chim đêm,Núi đất đen,Hang đất đen,Siêu Thị,Hành tinh Sao Băng,Hành tinh Bắc Cực,"
        + "Hành tinh Hóa Thạch,Hành tinh Ngọc Trai,Hành tinh Hổ Phách,Hành tinh Sương Giá,Hành tinh Mãnh Hổ,"
        + "Thành phố phía đông,Thành phố phía nam,Đảo Sóng Vỗ,95,Cao nguyên,Thành phố phía bắc,"
        + "Ngọn núi phía bắc,Thung lũng phía bắc,Thị trấn Gạch Đỏ,101,Nhà Kỹ Sư,Võ đài Cát Nóng,"
        + "Sân sau siêu thị,Cánh đồng tuyết,Rừng tuyết,Núi tuyết,Dòng sông băng,Rừng băng,Hang băng,"
        + "Đông Nam Mây Trắng,Võ đài Tân Thủ,Hội võ Làng Sen,Cổng phi thuyền,Phòng chờ,Thánh địa Tinh Vân,"
        + "Cửa Ải 1,Cửa Ải 2,Cửa Ải 3,Phòng chỉ huy,Đấu trường,Ngũ Hành Sơn,Ngũ Hành Sơn,Ngũ Hành Sơn,"
        + "Võ đài Bang,Thị trấn Chuông Bạc,Cổng phi thuyền,Hang Thạch Nhũ,Hội võ Làng Sen,Hội võ Liên Tinh,"
        + "Hành Tinh Lục Bảo,Hành Tinh Lục Bảo 2,Hành Tinh Lục Bảo 3,Hội võ Liên Tinh 2,Động hải tặc,"
        + "Hang Bạch Tuộc,Động kho báu,Cảng hải tặc,Hành tinh Nham Thạch,Hang động Nham Thạch,Đường mòn sương,"
        + "Đường mòn sương,Đường mòn sương,Hoang mạc,Võ Đài Siêu Cấp,Tây Mây Trắng,Sa mạc,Lâu đài Hồng Ngọc,"
        + "Thị trấn Chuông Bạc,Lôi Đài,Hành tinh bóng tối,Vùng đất băng giá,Lãnh địa bang hội,"
        + "Hành tinh Tĩnh Lặng,Hành tinh ngục tù,Tây thánh địa,Đông thánh Địa,Bắc thánh địa,Nam thánh Địa,"
        + "Khu hang động,Bìa rừng nguyên thủy,Rừng nguyên thủy,Làng Bình Minh nguyên thủy,Tranh ngọc Lam Tinh";

    /// <summary>
    /// Must stay below listMap: static fields are initialised in textual order, so above it Split
    /// would run on null and the type would fail to load. Split neither trims nor drops empty
    /// entries.
    /// </summary>
    public static readonly string[] mapNames = listMap.Split(',');

    /// <summary>The destination of the running journey (−1 when none).</summary>
    public static int IdMapEnd = -1;

    /// <summary>The built-in name of <paramref name="id"/>, or the current map's name when the table has none.</summary>
    public static string GetMapName(int id) =>
        id >= 0 && id < mapNames.Length && !string.IsNullOrEmpty(mapNames[id]) ? mapNames[id] : TileMap.mapName;
}
