using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Sqlite
{
    /// <summary>
    /// The rate-limit counters, shared by every instance on the database. No entity maps the table (it is only
    /// read and written by the counter's own statement), so the model and its snapshot do not change.
    /// </summary>
    [DbContext(typeof(SqliteZentraDbContext))]
    [Migration("20261225200000_RateLimitCounters")]
    public partial class RateLimitCounters : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "rate_limit_counters",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    WindowStart = table.Column<long>(type: "INTEGER", nullable: false),
                    Hits = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_rate_limit_counters", x => x.Key);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(name: "rate_limit_counters");
        }
    }
}
