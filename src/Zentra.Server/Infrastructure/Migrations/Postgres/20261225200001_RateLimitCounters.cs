using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Postgres
{
    /// <summary>
    /// The rate-limit counters, shared by every instance on the database. No entity maps the table (it is only
    /// read and written by the counter's own statement), so the model and its snapshot do not change.
    /// </summary>
    [DbContext(typeof(PostgresZentraDbContext))]
    [Migration("20261225200001_RateLimitCounters")]
    public partial class RateLimitCounters : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "rate_limit_counters",
                columns: table => new
                {
                    Key = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    WindowStart = table.Column<long>(type: "bigint", nullable: false),
                    Hits = table.Column<int>(type: "integer", nullable: false)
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
